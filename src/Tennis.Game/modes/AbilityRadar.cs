using System.Globalization;
using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;
using Tennis.Game.Ui;

namespace Tennis.Game.Modes;

/// <summary>The serve skill and the swing skill a skill mark opens: for each type the row of the highest bit set.</summary>
public static class SkillMarkIcons
{
    public static (SkillInfomation? Serve, SkillInfomation? Swing) Of(ulong mark)
    {
        SkillInfomation? serve = null, swing = null;
        for (int i = 0; i < 64; i++)
        {
            ulong bit = 1UL << i;
            var row = ExcelAssetsManager.GetSkillInfomation(bit.ToString(CultureInfo.InvariantCulture));
            if (row == null)
            {
                Log.Debug(i + " skillInfomation==null ");
                continue;
            }
            if ((mark & bit) == 0) continue;
            if (row.skillType == 2) swing = row;
            else if (row.skillType == 1) serve = row;
        }
        return (serve, swing);
    }
}

/// <summary>Pictures drawn in code where the art would go: heads, skill icons, level badges, stars.</summary>
public static class StandInArt
{
    private static readonly IReadOnlyList<Color> Tones =
    [
        new(0.85f, 0.55f, 0.45f), new(0.5f, 0.7f, 0.9f), new(0.55f, 0.8f, 0.55f), new(0.9f, 0.75f, 0.4f), new(0.75f, 0.55f, 0.85f),
    ];

    /// <summary>A colour per character, so pictureless heads stay apart.</summary>
    public static Color HeadColour(int index) => Tones[((index % Tones.Count) + Tones.Count) % Tones.Count];

    /// <summary>A round disc filling a <paramref name="size"/> square.</summary>
    public static UiPolygon Disc(RectTransform parent, string name, Color colour, float size)
    {
        var disc = UiFactory.Polygon(parent, name, colour).Place(Anchors.Center, Vector2.Zero, new Vector2(size, size));
        disc.SetRadial(Enumerable.Repeat(1f, 24).ToArray());
        return disc;
    }

    /// <summary>A five-pointed star filling a <paramref name="size"/> square.</summary>
    public static UiPolygon Star(RectTransform parent, string name, Color colour, float size)
    {
        var star = UiFactory.Polygon(parent, name, colour).Place(Anchors.Center, Vector2.Zero, new Vector2(size, size));
        star.SetRadial([1f, 0.42f, 1f, 0.42f, 1f, 0.42f, 1f, 0.42f, 1f, 0.42f]);
        return star;
    }

    /// <summary>A round badge with a short text in it (skill icons, level badges).</summary>
    public static (UiPolygon Disc, Label Text) Badge(RectTransform parent, string name, Color colour, float size)
    {
        var disc = Disc(parent, name, colour, size);
        var text = MenuLook.PlainLabel(disc.Rect, "Text", size * 0.42f, Color.White).Place(Anchors.Center, 0f, 0f, size, size);
        text.Bold = true;
        return (disc, text);
    }

    /// <summary>A serve-skill (blue) or swing-skill (purple) badge placed at <paramref name="at"/> from <paramref name="anchor"/>.</summary>
    public static (SceneObject Group, Label Text) SkillBadge(RectTransform parent, bool serve, float size, Vector2 anchor, Vector2 at)
    {
        var (disc, text) = Badge(parent, serve ? "Service" : "Swing", serve ? new Color(0.2f, 0.5f, 0.85f) : new Color(0.75f, 0.3f, 0.7f), size);
        disc.Rect.Place(anchor, at, new Vector2(size, size));
        return (disc.SceneObject, text);
    }

    /// <summary>The letters a skill's badge shows: the first letter of up to two words of its name.</summary>
    public static string Initials(string name) =>
        string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2).Select(w => char.ToUpperInvariant(w[0])));
}

/// <summary>A character's head as drawn in code: a disc in the character's colour with its initial, in colour or grey.</summary>
public sealed class StandInHead : Component
{
    public UiPolygon? disc { get; set; }
    public Label? initial { get; set; }
    public int characterIndex { get; private set; } = -1;
    public bool isGray { get; private set; }

    public void SetCharacter(int index)
    {
        characterIndex = index;
        if (initial != null)
        {
            string name = ExcelAssetsManager.GetPlayersDefaultInformationByIndex(index)?.playerName ?? "";
            initial.Text = name.Length > 0 ? name[..1] : "";
        }
        Paint();
    }

    public void SetGray(bool gray)
    {
        isGray = gray;
        Paint();
    }

    private void Paint()
    {
        if (disc == null) return;
        var c = StandInArt.HeadColour(characterIndex);
        float g = (c.R + c.G + c.B) / 3f;
        disc.Color = isGray ? new Color(g, g, g) : c;
    }

    /// <summary>Shows this head's character in <paramref name="target"/>, on a head of its own filling it.</summary>
    public void CopyInto(Image target)
    {
        var copy = target.SceneObject.Find("CopiedHead")?.GetComponent<StandInHead>();
        if (copy == null)
        {
            float size = Math.Min(target.Rect.Width, target.Rect.Height);
            copy = Build(target.Rect, "CopiedHead", size > 0f ? size : 100f);
            copy.disc?.Stretch();
        }
        copy.SetCharacter(characterIndex);
        copy.SetGray(isGray);
    }

    /// <summary>
    /// A head on a square tile of <paramref name="tile"/>, as the match window's panels show their players;
    /// the tile is placed at <paramref name="at"/> from <paramref name="anchor"/>, and the head's tile is its parent.
    /// </summary>
    public static StandInHead OnTile(RectTransform parent, string name, Vector2 anchor, Vector2 at, float size, Color tile)
    {
        var back = UiFactory.Image(parent, "Root" + name, tile).Place(anchor, at, new Vector2(size, size));
        back.RaycastTarget = false;
        return Build(back.Rect, name, size - 6f);
    }

    public static StandInHead Build(RectTransform parent, string name, float size)
    {
        var (d, text) = StandInArt.Badge(parent, name, StandInArt.HeadColour(0), size);
        var head = d.SceneObject.AddComponent<StandInHead>();
        (head.disc, head.initial) = (d, text);
        return head;
    }
}

/// <summary>
/// A character's six abilities as a radar: a hexagon web with an axis per ability (speed at the top,
/// then clockwise power, stamina, forehand, backhand, serve), the values filled, the values with their
/// equipment boosts outlined, each axis labelled with its value; the overall with the boosts, the
/// level badge of the plain sum, and the serve and swing skill icons.
/// </summary>
public sealed class ElementRadarAbilityEX : Component
{
    public const float WebRadius = 0.78f;

    public SceneObject? img_level { get; set; }
    public Label? text_level { get; set; }
    public Label? text_allAbility { get; set; }
    public Label? text_boostAbility { get; set; }
    public UiPolygon? polygonValue { get; set; }
    public UiPolygon? polygonBoost { get; set; }
    public RichLabel[] arrayElementAbilityValues { get; set; } = Array.Empty<RichLabel>();
    public SceneObject? go_service { get; set; }
    public Label? imgService { get; set; }
    public SceneObject? go_swing { get; set; }
    public Label? imgSwing { get; set; }

    /// <summary>The values and boosts last shown, in axis order.</summary>
    public int[] Values { get; private set; } = new int[6];
    public int[] Boosts { get; private set; } = new int[6];

    /// <summary>The overall shown: the six values plus the six boosts.</summary>
    public int Overall { get; private set; }

    /// <summary>The level badge's sprite name ("level_" and the letter of the plain sum).</summary>
    public string LevelSprite { get; private set; } = "";

    /// <summary>The skill rows whose icons show; null when that group is hidden.</summary>
    public SkillInfomation? ServeSkill { get; private set; }
    public SkillInfomation? SwingSkill { get; private set; }

    public void InitValue(PlayerInfoScriptable? character)
    {
        var roster = World.GetService<IMatchRoster>();
        var (values, boosts) = ElementVSChoicePlayer.Abilities(character, roster);
        (Values, Boosts) = (values, boosts);
        Overall = values.Sum() + boosts.Sum();
        if (text_allAbility != null) text_allAbility.Text = LocalizationText.GetText("总评") + ": " + Overall.ToString(CultureInfo.InvariantCulture);
        float max = MathF.Max(1f, ConstValue.Instance.f_maxPlayerAbility);
        float R(int v) => WebRadius * Math.Clamp(v / max, 0.04f, 1f);
        polygonValue?.SetRadial(values.Select(R).ToArray());
        polygonBoost?.SetRadial(values.Select((v, k) => R(v + boosts[k])).ToArray());
        polygonBoost?.SceneObject.SetActive(boosts.Any(b => b != 0));
        for (int k = 0; k < arrayElementAbilityValues.Length && k < 6; k++)
            arrayElementAbilityValues[k].Text = LocalizationText.GetText(UIChoicePlayer.AbilityKeys[k]) + "\n" + values[k].ToString(CultureInfo.InvariantCulture)
                + (boosts[k] != 0 ? " <color=#96F229>+" + boosts[k].ToString(CultureInfo.InvariantCulture) + "</color>" : "");
        string letter = character == null ? "" : roster?.LevelLetter(values.Sum()) ?? "";
        LevelSprite = letter.Length > 0 ? "level_" + letter : "";
        if (text_level != null) text_level.Text = letter;
        img_level?.SetActive(letter.Length > 0);
        (ServeSkill, SwingSkill) = character == null ? (null, null) : SkillMarkIcons.Of(character.currentSkillMark);
        ShowSkill(go_service, imgService, ServeSkill);
        ShowSkill(go_swing, imgSwing, SwingSkill);
    }

    internal static void ShowSkill(SceneObject? group, Label? icon, SkillInfomation? row)
    {
        group?.SetActive(row != null);
        if (icon != null) icon.Text = row == null ? "" : StandInArt.Initials(LocalizationText.GetText(row.SkillName));
    }

    /// <summary>A radar of <paramref name="size"/> (its web and axis labels) with its overall, badge and skill icons below.</summary>
    public static ElementRadarAbilityEX Build(RectTransform parent, string name, Color team, float size)
    {
        var root = UiFactory.Create(parent, name).Place(Anchors.Center, Vector2.Zero, new Vector2(size, size + 34f));
        var e = root.SceneObject.AddComponent<ElementRadarAbilityEX>();
        var web = UiFactory.Create(root, "Web").Place(Anchors.Top, Vector2.Zero, new Vector2(size, size));
        var back = UiFactory.Polygon(web, "Back", new Color(0f, 0f, 0f, 0.35f)).Stretch();
        back.SetRadial(Enumerable.Repeat(WebRadius, 6).ToArray());
        foreach (float ring in new[] { 1f / 3f, 2f / 3f, 1f })
        {
            var r = UiFactory.Polygon(web, "Ring", new Color(1f, 1f, 1f, 0.28f), 1f).Stretch();
            r.SetRadial(Enumerable.Repeat(WebRadius * ring, 6).ToArray());
        }
        for (int k = 0; k < 6; k++)
        {
            var axis = UiFactory.Polygon(web, "Axis" + k, new Color(1f, 1f, 1f, 0.22f), 1f).Stretch();
            axis.Closed = false;
            axis.SetPoints([Vector2.Zero, UiPolygon.RadialCorner(k, 6, WebRadius)]);
        }
        e.polygonBoost = UiFactory.Polygon(web, "Boost", new Color(0.59f, 0.95f, 0.16f, 0.9f), 2f).Stretch();
        e.polygonValue = UiFactory.Polygon(web, "Value", team.WithAlpha(0.7f)).Stretch();
        var labels = new List<RichLabel>();
        float labelSize = MathF.Max(11f, size * 0.075f);
        for (int k = 0; k < 6; k++)
        {
            var at = UiPolygon.RadialCorner(k, 6, 1f) * new Vector2(size * 0.42f, size * 0.47f);
            labels.Add(UiFactory.RichLabel(web, "Ability" + k, "", labelSize, Color.White).Place(Anchors.Center, at, new Vector2(size * 0.36f, labelSize * 2.6f)));
        }
        e.arrayElementAbilityValues = labels.ToArray();
        var foot = UiFactory.Create(root, "Foot").Place(Anchors.Bottom, new Vector2(0f, 2f), new Vector2(size, 30f));
        e.text_allAbility = MenuLook.PlainLabel(foot, "Overall", 18f, MenuLook.Accent).Place(Anchors.Center, 14f, 0f, size - 28f, 28f);
        var (level, letter) = StandInArt.Badge(foot, "Level", new Color(0.85f, 0.6f, 0.15f), 26f);
        level.Rect.Place(Anchors.Left, new Vector2(2f, 0f), new Vector2(26f, 26f));
        (e.img_level, e.text_level) = (level.SceneObject, letter);
        // The skill icons sit in the web's two top corners, clear of the axis labels.
        (e.go_service, e.imgService) = StandInArt.SkillBadge(web, true, 26f, Anchors.TopLeft, new Vector2(2f, -2f));
        (e.go_swing, e.imgSwing) = StandInArt.SkillBadge(web, false, 26f, Anchors.TopRight, new Vector2(-2f, -2f));
        e.text_boostAbility = null;
        return e;
    }
}
