using Libs.Utils;
using Net.Api;
using Newtonsoft.Json;

/// <summary>
/// The player session: the current player document, the seed tables, the signed-in player and the
/// loaded table sets, and what a local action receives as <see cref="IUserBase"/>.
/// </summary>
public sealed partial class User : Singleton<User>, IUserBase
{
    private Data.Account? _doc;

    private User()
    {
        Seeds = new DataHelper.Seeds();
        if (global::TBL.TableEnvironment.IsSet) global::TBL.TableEnvironment.Current.Seeds = Seeds;
        InstallHandlers(ApiMap.Inst);
    }

    /// <summary>The local actions set the Account, Game and Shop handlers of the registry, in that order.</summary>
    partial void InstallHandlers(ApiMap map);

    /// <summary>The current player document; null until the first login and after a client reset.</summary>
    [JsonIgnore]
    public Data.Account? Doc
    {
        get => _doc;
        set => _doc = value;
    }

    Data.Account IUserBase.Doc => _doc ?? throw new InvalidOperationException("User. No player document is loaded.");

    [JsonIgnore] public DataHelper.Seeds Seeds { get; internal set; }

    /// <summary>The time of the current local action, in the server clock's zone.</summary>
    public DateTime Now { get; set; }

    public string? UserID { get; set; }

    [JsonIgnore] public TBL.Reader? TBL => global::TBL.TableEnvironment.IsSet ? global::TBL.Manager.Inst.Reader : null;

    [JsonIgnore] public TBL.Lang.Reader? Langs => global::TBL.TableEnvironment.IsSet ? global::TBL.Manager.Inst.Langs : null;

    /// <summary>The signed-in platform player; holds a token, so it is never logged whole.</summary>
    [JsonIgnore] public quor.AuthV4.PlayerInfo? PlayerInfo => GameParts.Current.PlayerInfo();

    /// <summary>A new unique id; every read writes the document.</summary>
    [JsonIgnore] public string UUID => DataHelper.UUID.Get(this, DataHelper.UUID.Type.NONE);

    public int GetNext(string key) => Seeds.GetNext(this, key);

    public int GetNext(string key, int min, int max) => Seeds.GetNext(this, key, min, max);

    /// <summary>
    /// Stamps a local action with one reading of the server clock: <see cref="Now"/> and the document's
    /// LastAccess come from the same second. Call with the document in edit mode.
    /// </summary>
    public long StampAction()
    {
        long seconds = TimeLib.Seconds;
        Now = TimeLib.ConvertTo(seconds);
        ((IUserBase)this).Doc.LastAccess = seconds;
        return seconds;
    }
}
