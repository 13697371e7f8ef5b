/*
 * Lists the first ability of each owned hero of one hero type, with its value worded as damage or
 * as a count. The type arrives as the first opening argument; Init stores it, sets the title and
 * fills the list. List rows are pooled: a refill hides them, reuses them from the front and
 * creates more when they run out. ValueText finds the wording by matching the hero's ability name
 * against the ability sheet.
 */
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;

/// <summary>One line of the hero stats popup: an ability name and its value.</summary>
public sealed class HeroStatItem : Behaviour
{
    public Label? statNameText, statValueText;

    public void Init(string statName, string statValue)
    {
        // A refill hides the pooled rows first, so a row has to switch itself on again when it
        // gets new content.
        GameObject!.SetActive(true);
        if (statNameText != null) statNameText.Text = statName;
        if (statValueText != null) statValueText.Text = statValue;
    }
}

/// <summary>The abilities of the owned heroes of one hero type, each with its value as damage or as a count.</summary>
public sealed class HeroStatPopup : BasePanel
{
    /// <summary>
    /// Matched with CountValue against the ValueType column of the ability sheet, so both numbers
    /// must agree with the table data.
    /// </summary>
    public const int DamageValue = 1;
    public const int CountValue = 2;

    public Button? closeButton;
    public Label? titleText;
    public SceneObject? content;
    public Template? listItemObject;
    /// <summary>Shown instead of the list while the player owns no hero of the type.</summary>
    public SceneObject? emptyObject;
    /// <summary>
    /// The row pool, in display order. It grows to the longest list shown so far and is kept
    /// between openings.
    /// </summary>
    public List<HeroStatItem>? heroStatItems;
    public HeroType currentHeroType;

    public override void SetEvent()
    {
        base.SetEvent();
        closeButton?.OnClick.AddListener(onClickedClose);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // Without a hero type as first argument there is nothing to list, so the panel closes
        // itself before touching title or rows.
        if (data.Length == 0 || data[0] is not HeroType type)
        {
            EndPanel();
            return;
        }
        currentHeroType = type;
        heroStatItems ??= new List<HeroStatItem>();
        SetTitle();
        SetHeroStatList();
    }

    public void SetTitle()
    {
        if (titleText != null) titleText.Text = Util.GetHeroName((int)currentHeroType);
    }

    public void SetHeroStatList()
    {
        heroStatItems ??= new List<HeroStatItem>();
        // Rows beyond the new list's length would otherwise keep showing heroes of the type viewed
        // before.
        foreach (var item in heroStatItems) item.GameObject!.SetActive(false);
        var tables = Util.Tables();
        // Turned on before the table check, so missing tables leave the empty notice on screen;
        // the last line of the method corrects it once heroes were counted.
        emptyObject?.SetActive(true);
        if (tables?.Hero == null) return;
        int n = 0;
        foreach (var hero in tables.Hero.Values)
        {
            if (hero.HeroType != (int)currentHeroType || !HeroRows.Owned(hero.Index)) continue;
            // n is both the number of rows filled and the next row to use. With 2 pooled rows and
            // 3 matching heroes, the first two are reused and the third is instantiated.
            if (heroStatItems.Count < n + 1)
            {
                if (listItemObject == null || content == null) return;
                var o = listItemObject.Instantiate(content.Transform);
                // Scale and position are set after attaching to the list, so the row starts from
                // neutral local values under its new parent.
                o.Transform.LocalScale = System.Numerics.Vector3.One;
                o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                heroStatItems.Add(o.GetComponent<HeroStatItem>()!);
            }
            heroStatItems[n].Init(HeroRows.Lang(hero.Index)?.AbilityName ?? "", ValueText(tables, hero));
            n++;
        }
        emptyObject?.SetActive(n == 0);
    }

    /// <summary>The value of a hero's first ability: empty for "NONE" and for kinds without a known value type.</summary>
    public static string ValueText(TBL.Reader tables, TBL.Sheet.CHero hero)
    {
        if (hero.AbilityType.Count == 0 || hero.AbilityType[0] == "NONE") return "";
        string ability = hero.AbilityType[0];
        // A hero with an ability but no value entry is shown with 0.
        int value = hero.AbilityValueGroup.Count > 0 ? hero.AbilityValueGroup[0] : 0;
        if (tables.AbilityType == null) return "";
        foreach (var row in tables.AbilityType.Values)
        {
            // The sheet is searched by ability name, and the first row with that name decides the
            // wording.
            if (row.AbilityType != ability) continue;
            // For a value of 25, type 1 puts 25 into the damage text and type 2 puts it into the
            // count text; another type gives an empty value.
            return row.ValueType switch
            {
                DamageValue => string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_Common_Damage"), value),
                CountValue => string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_Common_Count"), value),
                _ => "",
            };
        }
        return "";
    }
}
