using System.Globalization;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Devtest;

/// <summary>One row of the skill panel: a skill and its tick.</summary>
public sealed class TestElementParam
{
    public Toggle? toggle;
    public Label? text_id1;
    public Label? text_des;
    public SkillInfomation skillInfomation = null!;
    public ZTestSkillParam skillParamManager = null!;
    public bool IsOn { get; set; }
}

/// <summary>
/// The skill panel: converts between a set of ticked skills and a skill mask (the OR of the rows' keys,
/// each the decimal text of one bit of a 64-bit mask). A typed mask that is not an unsigned decimal
/// number is refused: the ticks stay and the field shows the mask of the ticks again.
/// </summary>
public sealed class ZTestSkillParam : Component
{
    public const string SceneName = "test-skills";

    public InputField? input_skillMark;
    public Button? button_setMark;
    public SceneObject? go_root;
    public List<SkillInfomation> listSkills = new();
    public readonly List<TestElementParam> listParam = new();

    /// <summary>The text the mask field shows.</summary>
    public string MaskText { get; private set; } = "0";

    public static void Register(World world) => world.Scenes.Register(SceneName, _ =>
    {
        if (world.FindComponent<ExcelAssetsManager>() == null) world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.ClearColor = new Color(0.14f, 0.17f, 0.24f);
        world.CreateObject<ZTestSkillParam>("ZTestSkillParam");
    });

    protected override void Start()
    {
        BuildList(withWidgets: true);
        ShowMask();
    }

    public void BuildList(bool withWidgets)
    {
        listSkills = ExcelAssetsManager.GetListSkillInformation() ?? new List<SkillInfomation>();
        Log.Info("skills: " + listSkills.Count);
        listParam.Clear();
        var panel = withWidgets ? DebugPanel.For(World) : null;
        if (panel != null)
        {
            input_skillMark = panel.InputField(new Rect(600, 10, 300, 40), "SkillMark");
            button_setMark = panel.Button(new Rect(910, 10, 160, 40), "SetMark", "set mark", () => ApplyMask(input_skillMark?.Text ?? ""));
        }
        for (int i = 0; i < listSkills.Count; i++)
        {
            var row = listSkills[i];
            var e = new TestElementParam { skillInfomation = row, skillParamManager = this };
            string text = string.Join("", row.SkillKey, "  skillType:", row.skillType.ToString(CultureInfo.InvariantCulture), "  ", row.SkillName);
            if (panel != null)
            {
                e.toggle = panel.Toggle(new Rect(10, 10 + 40 * i, 560, 36), i.ToString(CultureInfo.InvariantCulture),
                    i.ToString(CultureInfo.InvariantCulture) + "  " + text, false, on => SetTick(e, on));
            }
            listParam.Add(e);
        }
    }

    private void SetTick(TestElementParam e, bool on)
    {
        e.IsOn = on;
        ShowMask();
    }

    public void Tick(int row, bool on)
    {
        var e = listParam[row];
        e.IsOn = on;
        e.toggle?.SetIsOnWithoutNotify(on);
        ShowMask();
    }

    public ulong CurrentMask()
    {
        ulong mask = 0;
        foreach (var e in listParam.Where(e => e.IsOn))
            if (ulong.TryParse(e.skillInfomation.SkillKey, NumberStyles.None, CultureInfo.InvariantCulture, out var key)) mask |= key;
        return mask;
    }

    public void ShowMask()
    {
        MaskText = CurrentMask().ToString(CultureInfo.InvariantCulture);
        if (input_skillMark != null) input_skillMark.Text = MaskText;
    }

    /// <summary>Ticks every row whose key shares a bit with the typed mask; false (nothing changed) for a text that is no mask.</summary>
    public bool ApplyMask(string text)
    {
        if (!ulong.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var mask))
        {
            Log.Warn($"'{text}' is not a skill mask (an unsigned decimal number)");
            ShowMask();
            return false;
        }
        foreach (var e in listParam)
        {
            bool on = ulong.TryParse(e.skillInfomation.SkillKey, NumberStyles.None, CultureInfo.InvariantCulture, out var key) && (key & mask) != 0;
            e.IsOn = on;
            e.toggle?.SetIsOnWithoutNotify(on);
        }
        ShowMask();
        return true;
    }
}
