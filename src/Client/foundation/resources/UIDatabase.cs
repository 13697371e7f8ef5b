using GameEngine;
using Newtonsoft.Json;

/// <summary>
/// An authored data object of the screen framework: its sprite atlases and the two delays before the
/// stage result opens. The constructor sets only the defaults; the authored values replace them.
/// </summary>
public sealed class UIDatabase
{
    public List<SpriteAtlas> spriteAtlas = [];
    public float ShowResultPanelDelayTime = 3f;
    public float ShowResultPanelDelayTime_notClear = 3f;

    /// <summary>
    /// Reads an authored description: {"spriteAtlas": [atlas resource paths], "ShowResultPanelDelayTime": s,
    /// "ShowResultPanelDelayTime_notClear": s}. Missing members keep their defaults.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not such a description, or it names an atlas that does not exist.</exception>
    public static UIDatabase FromDescription(string json)
    {
        Description? description;
        try
        {
            description = JsonConvert.DeserializeObject<Description>(json, JsonLib.JSS);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"UIDatabase.FromDescription. ex:{ex.Message}", ex);
        }
        if (description is null) throw new InvalidDataException("UIDatabase.FromDescription. ex:empty");

        var database = new UIDatabase();
        foreach (var path in description.spriteAtlas ?? [])
            database.spriteAtlas.Add(Resources.Load<SpriteAtlas>(path)
                ?? throw new InvalidDataException($"UIDatabase.FromDescription. no sprite atlas at:{path}"));
        database.ShowResultPanelDelayTime = description.ShowResultPanelDelayTime ?? database.ShowResultPanelDelayTime;
        database.ShowResultPanelDelayTime_notClear = description.ShowResultPanelDelayTime_notClear ?? database.ShowResultPanelDelayTime_notClear;
        return database;
    }

    private sealed class Description
    {
        public List<string>? spriteAtlas { get; set; }
        public float? ShowResultPanelDelayTime { get; set; }
        public float? ShowResultPanelDelayTime_notClear { get; set; }
    }
}
