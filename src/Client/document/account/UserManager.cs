using GameEngine;
using Net.Api;

/// <summary>The local profile record; nothing in the game reads it.</summary>
public sealed class CUser
{
    public string nick = "";
    public int cash;
    public int gold;
    public bool isTutorialDone;
    public bool isBGM;
    public bool isFX;
    public bool isLocalPush;
    public bool isRemotePush;
}

/// <summary>
/// The local profile made when the main scene starts: a stage counter and gold kept in the stored
/// preferences "Level" and "Gold". Only its construction runs in the game.
/// </summary>
public sealed class UserManager
{
    public const string LevelKey = "Level";
    public const string GoldKey = "Gold";
    private const string DefaultNick = "AAA";

    public int maxLevel;
    public CUser Data = new();
    public GlobalManager? global;
    private int currentStage;

    public UserManager() => Init();

    public int CurrentStage => currentStage;

    public void Init()
    {
        global ??= GlobalManager.Instance;
        Data = new CUser();
        maxLevel = global::TBL.TableEnvironment.IsSet ? Sheet.TBL?.Level?.Count ?? 0 : 0;
        currentStage = Prefs.GetInt(LevelKey, 1);
        Data.nick = DefaultNick;
        Data.cash = 0;
        Data.gold = Prefs.GetInt(GoldKey, 0);
        Data.isTutorialDone = false;
        Data.isBGM = true;
        Data.isFX = true;
    }

    public void NextStage()
    {
        currentStage += 1;
        UpdateStage();
    }

    public void ChangeStage(int stage)
    {
        currentStage = stage;
        UpdateStage();
    }

    public void UpdateStage()
    {
        if (currentStage > maxLevel) currentStage = 1;
        else if (currentStage <= 0) currentStage = maxLevel;
        Prefs.SetInt(LevelKey, currentStage);
    }

    public bool CanChangeGold(int change) => change >= 0 || Data.gold >= -change;

    public int ChangeGold(int change)
    {
        if (CanChangeGold(change))
        {
            Data.gold += change;
            Prefs.SetInt(GoldKey, Data.gold);
        }
        return Data.gold;
    }

    /// <summary>Asks for a fresh account set-up and logs the acknowledgement.</summary>
    public void CreateNewUser() =>
        Net.AppImpl.Parse<AccountInit.Ack>(new AccountInit.Req(), ack => Log.Info("AccountInit Ack: " + JsonLib.Encode(ack)));
}
