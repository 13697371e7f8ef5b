using System.Globalization;
using App.UI;
using GameEngine;
using Libs.Engine;
using Net.Api;

namespace Net
{
    /// <summary>What a failure's popup does when its button closes it.</summary>
    public enum ErrorButton
    {
        None,
        StoreAndQuit,
        Quit,
        Restart,
    }

    /// <summary>The popup chosen for a result code.</summary>
    public sealed record ErrorPopup(string Title, string Desc, bool ResetsClient, ErrorButton Button)
    {
        /// <summary>
        /// The popup for <paramref name="code"/>; <paramref name="getText"/> gives a UI text (the key when
        /// there is none) and <paramref name="hasText"/> says whether the language tables hold a key.
        /// A text used without arguments that still holds a placeholder fails here.
        /// </summary>
        public static ErrorPopup For(RESULT code, Func<string, string> getText, Func<string, bool> hasText)
        {
            string name = code.ToString();
            switch (code)
            {
                case RESULT.INVALID_APP_VERSION:
                case RESULT.TABLE_DATA_ERROR:
                case RESULT.QUOR_AUTH_NOT_VERIFIED:
                case RESULT.INVALID_TBL_IDX:
                    return new(getText("UI_ERROR_Version_Title"), Format("{0}\n[Code={1}]", getText("UI_ERROR_Version_Desc"), name), false, ErrorButton.StoreAndQuit);
                case RESULT.EXPIRED_SESSION:
                    return new("", Format("{0}\n[Code={1}]", getText("UI_Error_003"), name), true, ErrorButton.Quit);
                case RESULT.SERVER_NOT_CONNECTED:
                case RESULT.CRITICAL_RELOAD:
                case RESULT.SYNC_NOT_EQUAL:
                case RESULT.INVALID_TID:
                case RESULT.INVALID_STAGE_NO:
                    return new(getText("UI_Common_Confirm"), Format(getText("UI_Error_001"), name), true, ErrorButton.Restart);
                case RESULT.NOT_ENOUGH_ASSET:
                    return new(getText("UI_Common_Alert"), Format(getText(name)), false, ErrorButton.None);
                case RESULT.IAPV4CancelPayment:
                case RESULT.IAPV4FailPayment:
                    return new(getText("UI_Common_Confirm"), Format(getText(name)), false, ErrorButton.None);
                default:
                    return new(getText("UI_Common_Confirm"),
                        hasText(name) ? Format(getText(name)) : Format(getText("UI_Error_001"), name), false, ErrorButton.None);
            }
        }

        private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
    }

    /// <summary>The one place every failure of the server client ends: a log line and one popup chosen by the code.</summary>
    public partial class AppClient
    {
        public const string StartScene = "LogoScene";
        public const string StartPanelPath = "Canvas/LogoPanel";
        public const string StorePage = "market://details?id=";

        /// <summary>Logs the failure and shows its popup on a later turn of the main thread. Never raises.</summary>
        public void OnErrorHandler(MsgID msgID, RESULT code) => _ = ShowError(msgID, code);

        private async Task ShowError(MsgID msgID, RESULT code)
        {
            try
            {
                Log.Error($"AppClient.OnErrorHandler. MsgID:{msgID}, Code:{code}");
                await NetDelay.Delay(1);
                var popup = ErrorPopup.For(code, Util.GetText, HasUiText);
                if (popup.ResetsClient) Reset();
                ShowSytemPopup(popup.Title, popup.Desc, "", ButtonAction(popup.Button));
            }
            catch (Exception ex)
            {
                Log.Error($"AppClient.OnErrorHandler. MsgID:{msgID}, Code:{code}, Ex:{ex.Message}\n{ex.StackTrace}");
            }
        }

        private static bool HasUiText(string key) => Util.Langs() is { } langs && Util.TryUiText(langs, key) != null;

        private static Action? ButtonAction(ErrorButton button) => button switch
        {
            ErrorButton.StoreAndQuit => () =>
            {
                Application.OpenUrl(StorePage + Settings.PackageId);
                Application.Quit();
            },
            ErrorButton.Quit => Application.Quit,
            ErrorButton.Restart => () =>
            {
                GC.Collect();
                Scenes.Load(StartScene);
            },
            _ => null,
        };

        /// <summary>The system popup: the screen framework's outside the start scene, the start panel's inside it.</summary>
        public void ShowSytemPopup(string title, string desc, string buttonText, Action? action)
        {
            if (Scenes.ActiveScene.Name != StartScene)
            {
                var ui = GlobalManager.Instance?.ui;
                if (ui == null)
                {
                    Log.Warning($"AppClient.ShowSytemPopup. no screen framework; not shown:{title}");
                    return;
                }
                ui.ShowSystemPopup(title, desc, buttonText, action);
                return;
            }
            var panel = SceneObject.Find(StartPanelPath)?.GetComponent<IStartPanelPopup>();
            if (panel == null)
            {
                Log.Warning($"AppClient.ShowSytemPopup. no start panel; not shown:{title}");
                return;
            }
            panel.ShowSystemPopup(title, desc, buttonText, action);
        }
    }
}
