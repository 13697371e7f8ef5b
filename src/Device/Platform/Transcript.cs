using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vordex.Device.Platform;

/// <summary>One call to the plug-in or one answer from it, with its secrets masked.</summary>
public sealed record TranscriptEntry(long Sequence, string Direction, JObject Message)
{
    public string Class => Message.Value<string>("class") ?? "";
    public string Method => Message.Value<string>("method") ?? "";
    public string Text => Message.ToString(Formatting.None);
}

/// <summary>
/// Every call and answer of the plug-in stand-in, redacted, in memory (for tests and the debug screens) and
/// appended to "transcript.jsonl".
/// </summary>
public sealed class Transcript(StandInFiles files)
{
    public const string FileName = "transcript.jsonl";

    private readonly List<TranscriptEntry> _entries = new();
    private readonly object _lock = new();
    private long _sequence;

    public IReadOnlyList<TranscriptEntry> Entries
    {
        get { lock (_lock) return _entries.ToList(); }
    }

    public IReadOnlyList<TranscriptEntry> Calls => Entries.Where(e => e.Direction == "call").ToList();

    public IReadOnlyList<TranscriptEntry> Answers => Entries.Where(e => e.Direction == "answer").ToList();

    public void Record(string direction, JObject message)
    {
        var redacted = (JObject)Redaction.Redact(message);
        TranscriptEntry entry;
        lock (_lock)
        {
            entry = new TranscriptEntry(++_sequence, direction, redacted);
            _entries.Add(entry);
        }
        files.AppendLine(FileName, new JObject { ["seq"] = entry.Sequence, ["dir"] = direction, ["msg"] = redacted }.ToString(Formatting.None));
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }
}
