/*
 * Lets the action handlers write into the account document without first checking whether a node
 * exists. Each Ensure method tests one nullable node, assigns an empty one if it is null and
 * returns what the document then holds, so a second call finds it there and adds nothing. Nested
 * nodes are reached through their parent, while the Owns checks only read and create nothing. When
 * the caller runs under LocalAction, a rollback also undoes the nodes made here.
 */
using static Data.Account;

namespace Net.Impl;

/// <summary>
/// The document nodes the actions write, made when a document lacks them. Assigning a new record or
/// collection copies it into the document's own node, so each helper reads the node back after creating it.
/// </summary>
internal static class DocNodes
{
    public static CAssets EnsureAssets(this Data.Account doc)
    {
        if (doc.Assets is null) doc.Assets = new CAssets();
        return doc.Assets!;
    }

    public static CHeros EnsureHeros(this Data.Account doc)
    {
        if (doc.Heros is null) doc.Heros = new CHeros();
        return doc.Heros!;
    }

    public static CFlags EnsureFlags(this Data.Account doc)
    {
        if (doc.Flags is null) doc.Flags = new CFlags();
        return doc.Flags!;
    }

    public static CHeroDeck EnsureHeroDeck(this Data.Account doc)
    {
        if (doc.HeroDeck is null) doc.HeroDeck = new CHeroDeck();
        return doc.HeroDeck!;
    }

    public static CCurrentStage EnsureStage(this Data.Account doc)
    {
        if (doc.CurrentStage is null) doc.CurrentStage = new CCurrentStage();
        return doc.CurrentStage!;
    }

    public static CGauge EnsureGauge(this Data.Account doc)
    {
        if (doc.Gauge is null) doc.Gauge = new CGauge();
        return doc.Gauge!;
    }

    public static CCollection EnsureCollection(this Data.Account doc)
    {
        if (doc.Collection is null) doc.Collection = new CCollection();
        return doc.Collection!;
    }

    /// <summary>
    /// Creates up to two levels: the collection first, then its counts inside the node read back
    /// from the document, because counts set on a detached CCollection afterwards would not reach
    /// the document.
    /// </summary>
    public static CCollection.CCollectionCounts EnsureCollectionCounts(this Data.Account doc)
    {
        CCollection collection = doc.EnsureCollection();
        if (collection.CollectionCounts is null) collection.CollectionCounts = new CCollection.CCollectionCounts();
        return collection.CollectionCounts!;
    }

    public static CCollection.CRewards EnsureCollectionRewards(this Data.Account doc)
    {
        CCollection collection = doc.EnsureCollection();
        if (collection.Rewards is null) collection.Rewards = new CCollection.CRewards();
        return collection.Rewards!;
    }

    public static CSpeedTutorial EnsureSpeedTutorial(this Data.Account doc)
    {
        if (doc.SpeedTutorial is null) doc.SpeedTutorial = new CSpeedTutorial();
        return doc.SpeedTutorial!;
    }

    public static CCheat EnsureCheat(this Data.Account doc)
    {
        if (doc.Cheat is null) doc.Cheat = new CCheat();
        return doc.Cheat!;
    }

    /// <summary>
    /// Works on a stage node the caller already holds, so the stage has to exist first; StageStart
    /// gets it from EnsureStage.
    /// </summary>
    public static _C.CStage.CGainObj EnsureGainObj(this _C.CStage stage)
    {
        if (stage.GainObj is null) stage.GainObj = new _C.CStage.CGainObj();
        return stage.GainObj!;
    }

    public static _C.CStage.CDestroyObjects EnsureDestroyObjects(this _C.CStage stage)
    {
        if (stage.DestroyObjects is null) stage.DestroyObjects = new _C.CStage.CDestroyObjects();
        return stage.DestroyObjects!;
    }

    public static _C.CStage.CDestroyMonsters EnsureDestroyMonsters(this _C.CStage stage)
    {
        if (stage.DestroyMonsters is null) stage.DestroyMonsters = new _C.CStage.CDestroyMonsters();
        return stage.DestroyMonsters!;
    }

    public static _C.CStage.CGoldReward EnsureGoldReward(this _C.CStage stage)
    {
        if (stage.GoldReward is null) stage.GoldReward = new _C.CStage.CGoldReward();
        return stage.GoldReward!;
    }

    /// <summary>Adds the hero and, when its deck slot is empty, puts it there.</summary>
    public static void GainHero(this Data.Account doc, int heroIdx, int heroType)
    {
        doc.EnsureHeros().Add(heroIdx);
        CHeroDeck deck = doc.EnsureHeroDeck();
        // The deck holds one hero per heroType, and the first one gained keeps the slot. With slot
        // 2 empty, gaining hero 11 and then hero 12, both of type 2, adds both to the heroes but
        // leaves 11 in the deck.
        if (!deck.ContainsKey(heroType)) deck.Add(heroType, new CHeroDeck.CItem { HeroIdx = heroIdx });
    }

    /// <summary>
    /// An extension method accepts a null receiver, so doc.Heros can be passed unchecked; a missing
    /// node means that nothing is owned.
    /// </summary>
    public static bool Owns(this CHeros? heros, int heroIdx) => heros is not null && heros.Contains(heroIdx);

    public static bool Owns(this CFlags? flags, int flagIdx) => flags is not null && flags.Contains(flagIdx);
}
