namespace Libs.Data;

/// <summary>The change state of a document node; the values also travel as the flag of change-log items.</summary>
public enum DirtyFlag
{
    NONE = 0,
    CREATE = 1,
    UPDATE = 2,
    DELETE = 3,
    EMPTY = 4,
    COLLECTION = 100,
    ADD_ITEM = 101,
    DEL_ITEM = 102,
}
