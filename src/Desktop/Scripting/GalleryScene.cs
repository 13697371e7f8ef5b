/*
 * Builds a page of sample widgets in code and registers it as a scene, so that a script can load
 * it and then tap, probe or screenshot it. Register hands Build to Scenes; Build makes the camera,
 * the placeholder atlases and the global managers, then passes their bottom canvas to
 * BuildWidgets. BuildWidgets places its blocks down the page at fixed offsets, so a taller block
 * means moving those below it by hand.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

namespace Vordex.Desktop.Scripting;

/// <summary>
/// A scene that shows the common widgets on the bottom layer (buttons, a toggle, an input field, a clipped list,
/// an icon grid, colour-tagged text and a gauge), with the panel managers of "Main" ready for popups.
/// </summary>
public static class GalleryScene
{
    public const string Name = "UiGallery";

    /// <summary>
    /// Used both to make the SoldierIcon atlases and to look the sprites up again, so a name added
    /// here gets its sprite and its grid cell together.
    /// </summary>
    private static readonly string[] IconNames =
    {
        "SIcon_Lancer_B", "SIcon_Knight_R", "SIcon_Spearman_Y", "SIcon_Archer_B",
        "SIcon_Priest_R", "SIcon_Wizard_Y", "SIcon_GoldPorter", "SIcon_Grail",
    };

    /// <summary>
    /// The English half also makes the icon's sprite name, with underscores for spaces: "Gold
    /// chest" becomes Row_Gold_chest. The atlas and the lookup in BuildWidgets must keep building
    /// it the same way.
    /// </summary>
    private static readonly (string Ko, string En)[] Rows =
    {
        ("골드 상자", "Gold chest"), ("별 꾸러미", "Star bundle"), ("영웅 뽑기", "Hero draw"), ("깃발 뽑기", "Flag draw"),
        ("운영 보상", "Gift mail"), ("도감 보상", "Book reward"), ("구독 혜택", "Subscription"), ("게이지 상자", "Gauge box"),
    };

    public static void Register() => Scenes.Register(Name, -1, Build);

    private static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { BackgroundColor = Color.FromBytes(16, 23, 38) });
        camera.Transform.Position = new Vector3(0, 0, -10);

        var database = new UIDatabase();
        database.spriteAtlas.Add(PlaceholderArt.Atlas("SoldierIcon", IconNames));
        database.spriteAtlas.Add(PlaceholderArt.Atlas("UILobby", new[] { "Icon_Gold", "Icon_Star" }));
        var global = MainUiBuilder.Build(database);
        global.Init();
        BuildWidgets(global.ui!.uiBottomCanvas!.GameObject!);
    }

    private static void BuildWidgets(SceneObject canvas)
    {
        var page = Stretched(canvas, "Gallery");
        AddImage(page, Color.FromBytes(22, 30, 50));
        var text = Color.FromBytes(242, 244, 248);
        var gold = Color.FromBytes(255, 211, 110);

        AddLabel(Box(page, "Header", Top, new Vector2(0, -70), new Vector2(680, 70)), "위젯 갤러리 · Widget Gallery", 44f, gold);
        var rich = AddLabel(Box(page, "Assets", Top, new Vector2(0, -135), new Vector2(680, 44)),
            "골드 <color=#FFD36E>1,234,567</color>  ·  Stars <color=#7FD4FF>42</color>", 30f, text);
        rich.RichText = true;

        // The buttons pass a zero position because the layout group places them: three of 200 with
        // two gaps of 20 take 640 of the row's 680.
        var buttons = Box(page, "Buttons", Top, new Vector2(0, -215), new Vector2(680, 80));
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        AddButton(buttons, "Confirm", Center, Vector2.Zero, new Vector2(200, 76), PanelTemplates.AcceptColor, "확인 OK", 28f, text);
        AddButton(buttons, "Cancel", Center, Vector2.Zero, new Vector2(200, 76), PanelTemplates.CancelColor, "취소 Cancel", 28f, text);
        var off = AddButton(buttons, "Disabled", Center, Vector2.Zero, new Vector2(200, 76), new Color(0.3f, 0.3f, 0.35f), "잠김 Locked", 28f, new Color(0.7f, 0.7f, 0.7f));
        // TapChecks.Reaches rejects a control that is not interactable, so a scripted tap on this
        // one fails the script.
        off.Interactable = false;

        var toggleRow = Box(page, "ToggleRow", Top, new Vector2(-170, -310), new Vector2(320, 70));
        var box = Box(toggleRow, "Toggle", new Vector2(0, 0.5f), new Vector2(35, 0), new Vector2(56, 56));
        AddImage(box, Color.FromBytes(90, 98, 117), radius: 10f);
        // The mark takes no raycast, so a tap on it lands on the box behind, which holds the
        // Toggle.
        var check = Box(box, "Check", Center, Vector2.Zero, new Vector2(34, 34));
        AddImage(check, gold, radius: 6f, raycast: false);
        var toggle = box.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.IsOn = true;
        AddLabel(Box(toggleRow, "Label", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(220, 60)), "진동 Vibration", 28f, text, TextAnchor.MiddleLeft);

        var field = Box(page, "Input", Top, new Vector2(170, -310), new Vector2(300, 70));
        AddImage(field, Color.FromBytes(242, 244, 248), radius: 10f);
        var input = field.AddComponent<InputField>();
        input.ContentType = InputContentType.IntegerNumber;
        input.TextComponent = AddLabel(Stretched(field, "Text", 8f), "", 30f, Color.FromBytes(30, 30, 40), TextAnchor.MiddleLeft);
        input.Text = "500";

        var gauge = Box(page, "Gauge", Top, new Vector2(0, -395), new Vector2(640, 34));
        AddImage(gauge, Color.FromBytes(45, 56, 86), radius: 12f);
        var fill = Child(gauge, "Fill");
        var fillBox = RectBox.Of(fill).Stretch();
        // With the pivot on the left edge, the scale below shrinks the fill towards the left: 0.68
        // of 640 leaves about 435 units. The label hangs on the gauge, so the scale does not
        // squeeze it.
        fillBox.Pivot = new Vector2(0, 0.5f);
        AddImage(fill, Color.FromBytes(120, 210, 120), radius: 12f, raycast: false);
        fill.Transform.LocalScale = new Vector3(0.68f, 1f, 1f);
        AddLabel(Stretched(gauge, "Percent"), "68.5%", 24f, text);

        var list = ScrollView.Create(page, "List", Top, new Vector2(-165, -640), new Vector2(340, 400));
        // The negative inset lets the frame stand out 3 units on each side, and as first sibling
        // it is drawn behind the rows.
        AddImage(Stretched(list.GameObject!, "Frame", -3f), Color.FromBytes(59, 76, 116), radius: 14f, raycast: false).Transform.SetAsFirstSibling();
        var content = list.Content!.GameObject!;
        // Eight rows of 70, seven gaps of 8 and the padding of 8 at both ends make 632 units, more
        // than the view's 400, so there is something to clip and scroll.
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        v.ControlChildCross = true;
        v.FitContent = true;
        v.Padding = RectPadding.All(8);
        var icons = PlaceholderArt.Atlas("Rows", Rows.Select(r => "Row_" + r.En.Replace(' ', '_')));
        for (int i = 0; i < Rows.Length; i++)
        {
            var item = Child(content, "Row" + i);
            // The width stays 0 because ControlChildCross lets the layout group set it; 70 is the
            // row's own height.
            RectBox.Of(item).SizeDelta = new Vector2(0, 70);
            AddImage(item, Color.FromBytes(35, 48, 77), radius: 10f);
            var icon = Box(item, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(56, 56));
            AddImage(icon, Color.White, raycast: false).Sprite = icons.GetSprite("Row_" + Rows[i].En.Replace(' ', '_'));
            AddLabel(Box(item, "Name", new Vector2(0, 0.5f), new Vector2(185, 0), new Vector2(220, 60)), Rows[i].Ko + "\n" + Rows[i].En, 22f, text, TextAnchor.MiddleLeft);
            item.AddComponent<Button>();
        }

        // Three cells of 92 and two gaps of 12 fill the width of 300 exactly; the eight icons take
        // rows of 3, 3 and 2.
        var grid = Box(page, "Icons", Top, new Vector2(170, -640), new Vector2(300, 400));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(92, 92);
        g.CellSpacing = new Vector2(12, 12);
        g.Columns = 3;
        g.ChildAlignment = TextAnchor.UpperCenter;
        var soldiers = PlaceholderArt.Atlas("SoldierIcon", IconNames);
        foreach (var name in IconNames)
        {
            var cell = Child(grid, name);
            AddImage(cell, Color.White, raycast: false).Sprite = soldiers.GetSprite(name);
        }
        // The tween sits on the grid, so the icons grow together from 96% to full size.
        var pulse = grid.AddComponent<TweenAnim>();
        pulse.Id = "Start";
        pulse.Kind = TweenKind.Scale;
        pulse.From = new Vector3(0.96f, 0.96f, 1f);
        pulse.To = Vector3.One;
        pulse.Duration = 0.6f;
        pulse.AutoPlay = true;

        AddLabel(Box(page, "Footer", Bottom, new Vector2(0, 60), new Vector2(680, 60)),
            "한글과 English가 함께 보입니다. Hangul and English together.", 24f, new Color(0.75f, 0.8f, 0.9f));
    }
}
