using System.Globalization;
using App.Enum;
using GameEngine;
using Net.Api;

namespace Vordex.Server.Game;

/// <summary>
/// The buff rows an account paid for since it last entered a stage. A retry of the same stage keeps them, as the
/// game gives a retried stage its buffs again. The record is stored with the account's document (<see cref="Stored"/>),
/// so a restarted server bounds the run as the one before it did; an account whose run began before any server kept
/// the record knows nothing of it.
/// </summary>
public sealed class StageRunBuffs
{
    /// <summary>The record of an account no server saw enter a stage.</summary>
    public static readonly StageRunBuffs Unknown = new(null);

    // Sorted and distinct; null when the run is not known.
    private readonly int[]? _rows;

    private StageRunBuffs(int[]? rows) => _rows = rows;

    /// <summary>The record once <paramref name="request"/> was applied to the account; this one when it changes nothing.</summary>
    public StageRunBuffs After(IReqBase request) => request switch
    {
        StageStart.Req => new StageRunBuffs([]),
        ApplyBuff.Req buff when _rows != null && Array.BinarySearch(_rows, buff.buffIdx) < 0 => new StageRunBuffs([.. _rows.Append(buff.buffIdx).Order()]),
        _ => this,
    };

    /// <summary>
    /// The rows the run may hold: those paid for, and the shield row a subscriber takes without a request; null when
    /// the run is not known.
    /// </summary>
    public IReadOnlyCollection<int>? Rows => _rows is { } rows ? [.. rows, (int)BuffIndex.BuffAd] : null;

    /// <summary>The stored form: the rows' numbers joined by commas ("" for a run without buffs), null when not known.</summary>
    public string? Stored => _rows is { } rows ? string.Join(',', rows.Select(r => r.ToString(CultureInfo.InvariantCulture))) : null;

    /// <summary>The record of a stored form; one that does not read is logged and taken as not known.</summary>
    public static StageRunBuffs FromStored(long uid, string? stored)
    {
        if (stored == null) return Unknown;
        if (stored.Length == 0) return new StageRunBuffs([]);
        var rows = new SortedSet<int>();
        foreach (string part in stored.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int row))
            {
                Log.Warning($"StageRunBuffs.FromStored. UID:{uid}, the stored run \"{stored}\" does not read; the run is taken as not known");
                return Unknown;
            }
            rows.Add(row);
        }
        return new StageRunBuffs([.. rows]);
    }
}
