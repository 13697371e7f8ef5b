using App.Enum;
using Net.Api;

namespace Vordex.Server.Game;

/// <summary>
/// The buff rows an account paid for since it last entered a stage, as this server saw them applied. A retry of
/// the same stage keeps them, as the game gives a retried stage its buffs again. Before the server has seen the
/// account enter a stage (its run began before the server started) nothing is known.
/// </summary>
public sealed class StageRunBuffs
{
    private readonly HashSet<int> _rows = [];
    private bool _known;

    /// <summary>Takes note of a request that was applied to the account.</summary>
    public void Applied(IReqBase request)
    {
        switch (request)
        {
            case StageStart.Req:
                _rows.Clear();
                _known = true;
                break;
            case ApplyBuff.Req buff:
                _rows.Add(buff.buffIdx);
                break;
        }
    }

    /// <summary>
    /// The rows the run may hold: those paid for, and the shield row a subscriber takes without a request; null when
    /// the run began before this server saw it.
    /// </summary>
    public IReadOnlyCollection<int>? Rows => _known ? [.. _rows, (int)BuffIndex.BuffAd] : null;
}
