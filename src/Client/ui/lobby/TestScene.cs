/*
 * Builds a plain page of fields and buttons and ties them to single server requests for trying by
 * hand. Register names Build as the scene's builder; Build lays out the page and adds the
 * TestScene component, whose Start restores the last user id and hooks up the buttons. The two
 * halves meet through object names alone, so a name changed in Build must change in its lookup
 * too. Results go to the log, not to the page.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;
using Net;
using Net.Api;
using Newtonsoft.Json;
using static GameEngine.UI.UiFactory;
using EngineUtils = Libs.Engine.Utils;

/// <summary>
/// The stand-alone test scene: logs in with a typed user id and sends single requests. No code of the game loads it;
/// a developer opens it by name.
/// </summary>
public sealed class TestScene : Behaviour
{
    public const string SceneName = "TestScene";
    public const string UserIdKey = "__USER_ID__";

    protected override void Start()
    {
        if (Field("TxtUserID") is { } userId && Prefs.HasKey(UserIdKey)) userId.Text = Prefs.GetString(UserIdKey);
        EngineUtils.AddBtnHandler("BtnUserLogin", () => Run(Login(), "TestScene.Login"));
        EngineUtils.AddBtnHandler("BtnInboxGet", () => AppImpl.Parse<InboxGet.Ack>(new InboxGet.Req(), LogAck));
        EngineUtils.AddBtnHandler("BtnInboxAccept", () =>
            AppImpl.Parse<InboxAccept.Ack>(new InboxAccept.Req { GID = Field("TxtInboxGid")?.Text ?? "" }, LogAck));
        EngineUtils.AddBtnHandler("BtnInAppBuy", () =>
        {
            // A missing field or text that is not a whole number does nothing: "12" asks for
            // product 12, "1.5" is ignored.
            if (int.TryParse(Field("TxtPid")?.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var idx)) Run(Platform.IAP.Inst.BuyAsync(idx, LogAck), "TestScene.BuyAsync");
        });
    }

    /// <summary>
    /// Null both when no object has the name and when it carries no InputField, so callers need a
    /// fallback.
    /// </summary>
    private static InputField? Field(string name) => SceneObject.Find(name)?.GetComponent<InputField>();

    /// <summary>
    /// The ack classes are nested, so the declaring type gives the telling name: InboxGet.Ack logs
    /// as "InboxGet", not "Ack".
    /// </summary>
    private static void LogAck(IAckBase ack) => Log.Info(ack.GetType().DeclaringType?.Name + " Ack: " + JsonConvert.SerializeObject(ack));

    /// <summary>
    /// Init must finish before the client's addresses and table version are read, and the tables
    /// load before connecting. The task does not await the login result, which arrives in the
    /// ConnectReq callback.
    /// </summary>
    private static async Task Login()
    {
        var userId = Field("TxtUserID")?.Text ?? "";
        if (userId.Length == 0) return;
        var client = AppClient.Inst;
        // Comparing with true makes a missing toggle count as unticked.
        await client.Init(SceneObject.Find("ChkLocalLogin")?.GetComponent<Toggle>()?.IsOn == true);
        Log.Info("CDN : " + client.CDN);
        Log.Info("URL : " + client.URL);
        Log.Info("TBL : " + client.TBL);
        Log.Info("UserID : " + userId);
        await TBL.Manager.Inst.Load("KO", client.TBL ?? "");
        User.Inst.UserID = userId;
        // Stored before the result is known, so an id whose login fails is also filled in next
        // time.
        Prefs.SetString(UserIdKey, userId);
        client.ConnectReq(result =>
        {
            Log.Info($"Login Result : {result}");
            // Only an account at level 0 is initialised; with a null Doc the comparison is false
            // and nothing is sent.
            if (result == RESULT.OK && User.Inst.Doc?.AccountLv == 0) AppImpl.Parse<AccountInit.Ack>(new AccountInit.Req(), LogAck);
        });
    }

    /// <summary>
    /// Lets a click handler start a task without awaiting it. A caller cannot catch what an async
    /// void method throws, so a failed task ends here as a log line headed by origin.
    /// </summary>
    private static async void Run(Task operation, string origin)
    {
        try
        {
            await operation;
        }
        catch (Exception e)
        {
            Log.Error(origin + ". " + e.Message);
        }
    }

    /// <summary>Registers the scene under <see cref="SceneName"/>; loading it is left to the developer.</summary>
    public static void Register()
    {
        if (!Scenes.IsRegistered(SceneName)) Scenes.Register(SceneName, -1, Build);
    }

    private static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { BackgroundColor = LobbyLook.Page });
        camera.Transform.Position = new Vector3(0, 0, -10);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var page = Stretched(canvas, "Page");
        AddLabel(Box(page, "Title", Top, new Vector2(0, -70), new Vector2(680, 70)), "Test", 44f, PanelTemplates.TitleColor);
        InputRow(page, "TxtUserID", -170, "user id");
        var check = Box(page, "ChkLocalLogin", Top, new Vector2(-300, -260), new Vector2(56, 56));
        AddImage(check, PanelTemplates.CancelColor, radius: 10f);
        var mark = Box(check, "Check", Center, Vector2.Zero, new Vector2(34, 34));
        AddImage(mark, LobbyLook.Green, radius: 6f, raycast: false);
        check.AddComponent<Toggle>().Checkmark = mark;
        AddLabel(Box(page, "LocalLabel", Top, new Vector2(-120, -260), new Vector2(280, 56)), "local", 28f, PanelTemplates.TextColor, TextAnchor.MiddleLeft);
        Action(page, "BtnUserLogin", -350, "Login");
        Action(page, "BtnInboxGet", -450, "InboxGet");
        InputRow(page, "TxtInboxGid", -550, "gid");
        Action(page, "BtnInboxAccept", -640, "InboxAccept");
        InputRow(page, "TxtPid", -740, "product");
        Action(page, "BtnInAppBuy", -830, "InAppBuy");
        // Added after the page, because its Start finds the fields and buttons by name.
        new SceneObject("TestScene").AddComponent<TestScene>();
    }

    /// <summary>
    /// The name goes on the box holding the InputField itself, since Field does not search
    /// children.
    /// </summary>
    private static void InputRow(SceneObject page, string name, float y, string hint)
    {
        var field = Box(page, name, Top, new Vector2(0, y), new Vector2(600, 72));
        AddImage(field, PanelTemplates.TextColor, radius: 14f);
        var input = field.AddComponent<InputField>();
        input.TextComponent = AddLabel(Stretched(field, "Text", 12f), "", 30f, ColorText.Hex("#1E1E28FF"), TextAnchor.MiddleLeft);
        input.Placeholder = AddLabel(Stretched(field, "Placeholder", 12f), hint, 30f, ColorText.Hex("#8A90A0FF"), TextAnchor.MiddleLeft);
    }

    private static void Action(SceneObject page, string name, float y, string caption) =>
        AddButton(page, name, Top, new Vector2(0, y), new Vector2(600, 76), LobbyLook.Blue, caption, 30f, PanelTemplates.TextColor);
}
