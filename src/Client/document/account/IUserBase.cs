/// <summary>Marks the object that carries a player's data; the message registry receives the session as one.</summary>
public interface IDataBase
{
}

/// <summary>What a locally computed game action sees of the player session.</summary>
public interface IUserBase : IDataBase
{
    Data.Account Doc { get; }
    TBL.Reader? TBL { get; }

    /// <summary>The time of the current action, in the server clock's zone.</summary>
    DateTime Now { get; }

    /// <summary>A new unique id; writes the document, so only inside an edit transaction.</summary>
    string UUID { get; }

    int GetNext(string key);
    int GetNext(string key, int min, int max);
}
