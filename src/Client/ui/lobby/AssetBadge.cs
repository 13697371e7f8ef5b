using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net;

/// <summary>
/// Turns a letter badge (a coloured disc with "G" or "★") into the currency's drawn icon once the interface
/// atlases hold one; with plain tiles only (no window) the letter badge stays, as it reads better than a tile.
/// </summary>
public sealed class AssetBadge : Behaviour
{
    public ASSETS asset;

    private bool _applied;

    // Applied as soon as the badge shows, so no frame draws the plain coin before the picture.
    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    private void Apply()
    {
        if (_applied) return;
        var sprite = Util.FindSprite(AtlasName.UILobby, Util.SetAssetIconName(asset));
        if (sprite is null || PlaceholderArt.IsPlaceholder(sprite) || GameObject!.GetComponent<Image>() is not { } image) return;
        _applied = true;
        image.Sprite = sprite;
        image.Color = Color.White;
        image.CornerRadius = 0;
        if (GameObject.GetComponent<Label>() is { } glyph) glyph.Enabled = false;
    }
}
