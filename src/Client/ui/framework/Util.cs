using System.Globalization;
using App.Enum;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net;
using Newtonsoft.Json;

namespace App.UI;

/// <summary>
/// The static helpers of the screens and the stage: interface text, asset totals and price tests, names and
/// icons, the subscription test, red dots, the button sound and formatting and placement helpers.
/// </summary>
public static partial class Util
{
    /// <summary>The built-in text of one language, used until the language tables are loaded.</summary>
    public static Dictionary<string, string> pLocalMap { get; private set; } = new(StringComparer.Ordinal);

    public static string GetText(string key)
    {
        var langs = Langs();
        if (langs != null) return TryUiText(langs, key) ?? key;
        return pLocalMap.TryGetValue(key, out var local) ? local : key;
    }

    /// <summary>The <c>UI_Text</c> value of a key in the loaded language tables, or null when the sheet has no such row.</summary>
    public static string? TryUiText(TBL.Lang.Reader langs, string key) =>
        langs.UI_Text != null && langs.UI_Text.TryGetValue(key, out var row) ? row.Value ?? "" : null;

    /// <summary>Reads "Data/text.{lang}" (lower case) as the built-in map; a missing or broken text keeps the old map.</summary>
    public static void InitLocalLang(string lang)
    {
        try
        {
            var path = "Data/" + "text." + lang.ToLowerInvariant();
            var asset = GameEngine.Resources.Load<TextAsset>(path);
            if (asset == null)
            {
                Log.Warning($"Util.InitLocalLang. not found:{path}");
                return;
            }
            var map = JsonConvert.DeserializeObject<Dictionary<string, string>>(asset.Text);
            if (map == null) return;
            pLocalMap = new Dictionary<string, string>(map, StringComparer.Ordinal);
            GameEngine.Text.UiFonts.Announce(pLocalMap.Values);
        }
        catch (Exception e)
        {
            Log.Warning(e);
        }
    }

    public static string GetHeroName(int heroType) =>
        heroType is >= 1 and <= 6 ? GetText(string.Format(CultureInfo.InvariantCulture, "HeroType_{0:00}", heroType)) : GetText("");

    public static ASSETS GetAssetEnum(string assetType) => ParseExact<ASSETS>(assetType);

    public static REWARD_TYPE GetRewardEnum(string assetType) => ParseExact<REWARD_TYPE>(assetType);

    private static T ParseExact<T>(string name) where T : struct, System.Enum => App.Enum.EnumText.Parse<T>(name);

    public static string GetSoldierIconName(HeroType heroType, int color)
    {
        string prefix = (int)heroType switch
        {
            1 => "SIcon_Lancer_", 2 => "SIcon_Knight_", 3 => "SIcon_Spearman_",
            4 => "SIcon_Archer_", 5 => "SIcon_Priest_", 6 => "SIcon_Wizard_", _ => "",
        };
        string letter = color switch { 1 => "B", 2 => "R", 3 => "Y", _ => "" };
        return prefix + letter;
    }

    /// <summary>Shows a sprite of a named atlas in the image, or hides the image when the atlas or sprite is missing.</summary>
    public static bool SetImage(Image? imageItem, AtlasName atlasName, string? imageName)
    {
        if (imageItem == null) return false;
        var sprite = FindSprite(atlasName, imageName);
        if (sprite == null)
        {
            imageItem.GameObject?.SetActive(false);
            return false;
        }
        imageItem.GameObject?.SetActive(true);
        imageItem.Sprite = sprite;
        return true;
    }

    /// <summary>A sprite of a named atlas of the interface database, or null.</summary>
    public static Sprite? FindSprite(AtlasName atlasName, string? imageName)
    {
        var atlases = GlobalManager.Instance?.ui?.uidatabase?.spriteAtlas;
        SpriteAtlas? atlas = null;
        if (atlases != null)
            foreach (var a in atlases)
                if (a.Name == atlasName.ToString()) atlas = a;
        return string.IsNullOrEmpty(imageName) ? null : atlas?.GetSprite(imageName.Replace("(Clone)", "", StringComparison.Ordinal));
    }

    public static void PlayButtonSound() => GlobalManager.Instance?.util?.PlayUISound(47);

    public static string ConvertSecToTimeString(long sec, int type)
    {
        int s32 = unchecked((int)sec);
        int h = s32 / 3600, m = s32 % 3600 / 60, s = s32 % 60;
        return type switch
        {
            1 => Two(h) + ":" + Two(m) + ":" + Two(s),
            2 => Two(m) + ":" + Two(s),
            3 => Two(h) + ":" + Two(s > 0 ? m + 1 : m),
            _ => "",
        };
    }

    /// <summary>One unit of remaining time: days from one whole day on, else hours, minutes or seconds.</summary>
    public static string ConvertSecToDateString(long sec)
    {
        int s32 = unchecked((int)sec);
        if (s32 >= 86400) return string.Format(CultureInfo.InvariantCulture, GetText("UI_Common_Day"), Two(s32 / 86400));
        int h = s32 / 3600, m = s32 % 3600 / 60, s = s32 % 60;
        if (h > 0) return string.Format(CultureInfo.InvariantCulture, GetText("UI_Common_Hour"), Two(h));
        if (m > 0) return string.Format(CultureInfo.InvariantCulture, GetText("UI_Common_Min"), Two(m));
        return string.Format(CultureInfo.InvariantCulture, GetText("UI_Common_Sec"), Two(s));
    }

    private static string Two(int v)
    {
        var t = v.ToString(CultureInfo.InvariantCulture);
        return t.Length < 2 ? "0" + t : t;
    }

    /// <summary>"r,g,b,a" decimal bytes to a colour.</summary>
    public static Color ConvertColor(string str)
    {
        var p = str.Split(',').Select(x => byte.Parse(x.Trim(), CultureInfo.InvariantCulture)).ToArray();
        if (p.Length != 4) throw new FormatException($"Colour needs four numbers: {str}");
        return new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);
    }

    /// <summary>"RRGGBBAA" hexadecimal to a colour.</summary>
    public static Color ConvertColorHex(string str)
    {
        if (str.Length != 8 || !uint.TryParse(str, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Colour needs eight hexadecimal digits: {str}");
        return ColorText.FromRgba(v);
    }

    /// <summary>Puts a list item under its parent at rest (scale one, no offset) and re-runs its activation there.</summary>
    public static SceneObject? SetParent(SceneObject? parent, SceneObject? go, int layer)
    {
        if (parent == null || go == null) return go;
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotationZ = 0f;
        RectBox.Of(go).AnchoredPosition = System.Numerics.Vector2.Zero;
        if (layer == -1) go.Layer = parent.Layer;
        else if (layer is >= 0 and <= 31) go.Layer = layer;
        go.SetActive(false);
        go.SetActive(true);
        return go;
    }

    /// <summary>The first animation of the object itself, then every animation of each child and its descendants, depth first.</summary>
    public static List<TweenAnim> GetTweenAllChild(Transform parent)
    {
        var list = new List<TweenAnim>();
        if (parent.GameObject?.GetComponent<TweenAnim>() is { } own) list.Add(own);
        for (int i = 0; i < parent.ChildCount; i++) GetTweenChild(parent.GetChild(i), list);
        return list;
    }

    public static void GetTweenChild(Transform parent, List<TweenAnim> tweenAnis)
    {
        try
        {
            if (parent.GameObject is { } o) tweenAnis.AddRange(o.GetComponents<TweenAnim>());
            for (int i = 0; i < parent.ChildCount; i++) GetTweenChild(parent.GetChild(i), tweenAnis);
        }
        catch (Exception e)
        {
            Log.Warning($"Util.GetTweenChild. skipped:{parent.Name}, Ex:{e.Message}");
        }
    }
}
