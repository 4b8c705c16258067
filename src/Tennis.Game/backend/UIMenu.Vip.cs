/*
 * Works out the menu's subscription label from the expiry time in the session record and shows it
 * with a localized unit. Update calls UpdateVIPState each frame, and two deadlines on the menu's
 * Now clock, shared with the rest of the class, hold back recomputing and asking the backend. A
 * backend answer returns through window message 18, which brings the label deadline forward.
 */
using System.Globalization;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

// The subscription label: a count of seconds, minutes or days left with its unit, or "Expired".
public sealed partial class UIMenu
{
    /// <summary>Runs every frame; does work only at its own times.</summary>
    protected override void Update() => UpdateVIPState();

    public void UpdateVIPState()
    {
        var user = User;
        if (user == null) return;
        double now = Now;
        if (user.AutoRenewing == 1 && imgVipExpried is { Enabled: true } && now > f_nextTimeFrushVip)
        {
            Log.Info("refresh the subscription state");
            RefrushVIPExpired();
            f_nextTimeFrushVip = now + 100_000;
        }
        if (now < f_nextTimeUpdateVIP) return;
        long left = user.VipExpireDateUTCTimeStepMS - CommonTool.GetUTCMillSecondTime();
        long s = left / 1000;
        if (left >= 1000)
        {
            imgVipExpried?.SceneObject.SetActive(false);
            string count, unit;
            if (left < 60_000)
            {
                count = s.ToString(CultureInfo.InvariantCulture);
                unit = SecKey;
                f_nextTimeUpdateVIP = now + 1;
                // Set again on each pass of the last minute, so it lands about 2 s after expiry:
                // 30 s left gives now + 32.
                if (user.AutoRenewing == 1) f_nextTimeFrushVip = now + s + 2;
            }
            else if (left < 3_600_000)
            {
                long m = s / 60;
                count = m.ToString(CultureInfo.InvariantCulture);
                unit = MinKey;
                f_nextTimeUpdateVIP = now + (m >= 2 ? 60 : 1);
            }
            else
            {
                // Adds one to the whole days: 2 hours left gives 0 + 1 = 1, and 25 hours gives 1 +
                // 1 = 2.
                count = (s / 86400 + 1).ToString(CultureInfo.InvariantCulture);
                unit = DayKey;
                f_nextTimeUpdateVIP = now + 3600;
            }
            if (textVipExpriedDay != null) LocalizationText.SetText(textVipExpriedDay, count + LocalizationText.GetText(unit));
            return;
        }
        Log.Debug("已经过期");
        f_nextTimeUpdateVIP = now + 360_000;
        // An expiry time of 0 leaves the label blank instead of reading as expired.
        if (textVipExpriedDay != null)
            LocalizationText.SetText(textVipExpriedDay, user.VipExpireDateUTCTimeStepMS != 0 ? LocalizationText.GetText(ExpiredKey) : "");
        imgVipExpried?.SceneObject.SetActive(true);
    }

    /// <summary>Asks the backend for the subscription state, merges it and recomputes the label.</summary>
    public void RefrushVIPExpired() => new HttpRequest_RefrushUserVIPExpired().DoRequest(bytes =>
    {
        var user = CommonTool.DeserializeProto<Protobuf.UserInformation>(bytes);
        GlobalUserInfo.Instance.UpdateUserBaseInfo(user);
        UIManager.SendMessageToWindow(WindowKey, (WndMessaeID)18);
    });
}
