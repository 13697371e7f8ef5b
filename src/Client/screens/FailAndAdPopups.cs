/*
 * Two popups for a failed stage: one times its own closing from its animations, the other trades a
 * rewarded ad for a buff. The ad popup reads a buff row from its open data for display, then a
 * press starts a chain of callbacks: ad closed, server request, local buff applied, panel ended. A
 * connecting panel is up from the ad's start, and each branch of that chain takes it down before
 * ending the popup.
 */
using System.Collections;
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net.Api;

/// <summary>The short "stage failed" display: it plays its animations and closes at the end of the longest one.</summary>
public sealed class FailPopup : BasePanel
{
    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // Delay and duration are added per animation before taking the maximum: 0 + 0.6 and 0.5 +
        // 0.3 give a wait of 0.8. Without animations the wait is 0.
        float wait = tweenAnis is { Count: > 0 } anims ? anims.Max(a => a.Delay + a.Duration) : 0f;
        StartRoutine(CloseAfter(wait));
    }

    private IEnumerator CloseAfter(float seconds)
    {
        // A zero wait still yields once, so the panel is not ended in the same step in which Init
        // starts the routine.
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        else yield return null;
        EndPanel();
    }
}

/// <summary>Offers a buff for the next attempt in exchange for a rewarded ad.</summary>
public sealed class ADPopup : BasePanel
{
    /// <summary>The row the ad always buys, whatever the popup shows.</summary>
    private const int AdBuffRow = (int)BuffIndex.BuffAdFail;

    public Label? desc;
    public SceneObject? barrierIcon;
    public Label? barrierCountText;
    public SceneObject? startArmyIcon;
    public Label? startArmyCountText;
    public Button? AdButton;
    public Button? CloseButton;
    public int buffIndex;

    public override void SetEvent()
    {
        AdButton?.OnClick.AddListener(OnClickADBtn);
        CloseButton?.OnClick.AddListener(onClickedClose);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // The open data must start with an int that has a row in the buff sheet; anything else
        // ends the popup at once.
        if (data.Length > 0 && data[0] is int index && Util.Tables()?.Buff is { } sheet && sheet.TryGetValue(index, out var row))
        {
            buffIndex = index;
            SetBuffInfo(row);
        }
        else EndPanel();
    }

    private void SetBuffInfo(TBL.Sheet.CBuff row)
    {
        barrierIcon?.SetActive(false);
        barrierCountText?.GameObject!.SetActive(false);
        startArmyCountText?.GameObject!.SetActive(false);
        startArmyIcon?.SetActive(false);
        int barrier = 0, army = 0;
        var types = row.BuffType;
        var values = row.BuffValue;
        for (int i = 0; i < types.Count; i++)
        {
            // Types and values are parallel lists; a type with no value at its position counts as
            // 0 and shows "+0".
            int value = i < values.Count ? values[i] : 0;
            if (types[i] == nameof(BuffType.Barrier))
            {
                Show(barrierIcon, barrierCountText, value);
                barrier = value;
            }
            else if (types[i] == nameof(BuffType.StartArmy))
            {
                Show(startArmyIcon, startArmyCountText, value);
                army = value;
            }
        }
        // The text takes both amounts, 0 for a type the row lacks; if a type occurs twice, the
        // later value is the one used.
        if (desc != null) desc.Text = string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_AD_Popup_001"), barrier, army);
    }

    private static void Show(SceneObject? icon, Label? count, int value)
    {
        icon?.SetActive(true);
        if (count == null) return;
        count.GameObject!.SetActive(true);
        count.Text = "+" + value.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickADBtn()
    {
        Util.PlayButtonSound();
        var buffs = GameParts.Current.Buffs();
        if (buffs.IsApplyBuff(AdBuffRow))
        {
            EndPanel();
            return;
        }
        // Held in a local so that the manager that shows the connecting panel is also the one that
        // hides it in the callbacks.
        var ui = global?.ui;
        ui?.ShowConnectingPanel(true);
        GameParts.Current.Ads().Show("StageFail", result => StartRoutine(AdMobAds.RunOnClosed(() => AfterAd(result, ui))));
    }

    private void AfterAd(Platform.AdMob.RESULT result, UIManager? ui)
    {
        if (result != ScreenServices.AdOk)
        {
            ui?.ShowConnectingPanel(false);
            EndPanel();
            return;
        }
        ScreenServices.Send(new ApplyBuff.Req { buffIdx = AdBuffRow }, ack =>
        {
            ui?.ShowConnectingPanel(false);
            // The local buff waits for the server's success; a refused request closes the popup
            // without it.
            if (ack.IsSuccess) GameParts.Current.Buffs().ApplyBuff(AdBuffRow);
            EndPanel();
        });
    }

    /// <summary>Declining gives the player more retries before the offer returns; the back key does not.</summary>
    public override void onClickedClose()
    {
        GameParts.Current.StageControl()?.SetUndoCount(false);
        Util.PlayButtonSound();
        EndPanel();
    }
}
