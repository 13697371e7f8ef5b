/*
 * Loads the registered scene with a stored user id, checks that the input field shows it, then
 * clicks the login button with an empty field and checks the log.
 */
using GameEngine;
using GameEngine.UI;
using Vordex.Client.Tests.Foundation;

namespace Vordex.Client.Tests.Lobby;

public sealed class TestSceneTests : EngineTest
{
    [Fact]
    public void The_scene_fills_in_the_stored_user_id_and_an_empty_id_logs_nobody_in()
    {
        UiRuntime.Install();
        // Stored before the load, so the field can pick it up.
        Prefs.SetString(TestScene.UserIdKey, "4242");
        TestScene.Register();
        Scenes.Load(TestScene.SceneName);
        Host.Frames(2);
        var userId = SceneObject.Find("TxtUserID")!.GetComponent<InputField>()!;
        Assert.Equal("4242", userId.Text);

        userId.Text = "";
        SceneObject.Find("BtnUserLogin")!.GetComponent<Button>()!.OnClick.Invoke();
        Host.Frames(2);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.StartsWith("UserID : ", StringComparison.Ordinal));
    }
}
