namespace Vordex.Client.Tests.BattleRules;

/// <summary>Which castle fight starts the win camera: the strongest castle that falls to the hero fighting it, once
/// every castle is fallen or under attack.</summary>
public sealed class ZoomChoiceTests : RuleFixture
{
    // Castles in stage order: the stage's own (power 3), then powers 10 and 8.
    private List<StructureScript> Castles()
    {
        foreach (var row in new[] { 2002, 2003 })
        {
            var castle = Structure(row);
            Lvm.castleS.Add(castle);
        }
        Assert.Equal([3, 10, 8], Lvm.castleS.Select(c => c.GetCP()));
        return Lvm.castleS;
    }

    /// <summary>Attacks are "hero power @ castle" in hero order; dead castles are fallen already. Cases: all fall (the
    /// strongest), the strongest holds out, the strongest is fallen already, one castle left alone (none), a later
    /// weaker hero on the same castle counts, nobody wins a fight (none), a tie keeps the first. An army only as
    /// strong as its castle falls with it: that castle counts only while another hero outlives its own fight.</summary>
    [Theory]
    [InlineData(new[] { "20@0", "20@1", "20@2" }, new int[0], 1)]
    [InlineData(new[] { "20@0", "5@1", "20@2" }, new int[0], 2)]
    [InlineData(new[] { "20@0", "20@2" }, new[] { 1 }, 2)]
    [InlineData(new[] { "20@0", "20@1" }, new int[0], -1)]
    [InlineData(new[] { "20@0", "20@1", "5@1", "20@2" }, new int[0], 2)]
    [InlineData(new[] { "2@0", "5@1", "5@2" }, new int[0], -1)]
    [InlineData(new[] { "20@0", "20@1", "20@2" }, new int[0], 1, 10)]
    [InlineData(new[] { "10@1" }, new[] { 0, 2 }, 1)]
    [InlineData(new[] { "10@1" }, new[] { 0, 2 }, -1, 8, false)]
    [InlineData(new[] { "20@0", "10@1", "20@2" }, new int[0], 1, 8, false)]
    [InlineData(new[] { "3@0", "10@1", "8@2" }, new int[0], -1, 8, false)]
    [InlineData(new[] { "3@0", "10@1", "9@2" }, new int[0], 1, 8, false)]
    public void The_zoom_goes_to_the_strongest_castle_that_will_fall(string[] attacks, int[] dead, int chosen, int thirdPower = 8,
        bool stageHeroAlive = true)
    {
        if (!stageHeroAlive) Lvm.heroS[0].combatPower = 0;
        var castles = Castles();
        castles[2].combatPower = thirdPower;
        foreach (var d in dead) castles[d].combatPower = 0;
        foreach (var attack in attacks)
        {
            var parts = attack.Split('@');
            Army(int.Parse(parts[0])).AddBattleTarget(castles[int.Parse(parts[1])]);
        }

        for (var i = 0; i < castles.Count; i++)
        {
            Lvm.CheckZoomIn(castles[i]);
            Assert.Equal(i == chosen, Screens.Events.Contains("CameraZoom(True)"));
            if (i == chosen) break;
        }
        if (chosen >= 0) Assert.Equal(castles[chosen].go!.Transform.Position, Run.CameraFx!.targetPosition with { Z = castles[chosen].go!.Transform.Position.Z });
    }
}
