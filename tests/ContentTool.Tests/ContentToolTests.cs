/*
 * Checks the repository's content and generated code against what the tool makes from their
 * sources, then breaks copies of that content to see that the tool names the fault. Tests that
 * leave the content as it is read it straight from Root; those that change it work on a
 * ContentCopy, passed to the tool with --root and deleted when the test ends. Commands run in
 * process through Cli.Run, where 0 means success and 1 a refusal, while ContentProject,
 * ContentBuilder, SourceReader and TableFileCodec are called directly where a test needs rows,
 * keys or planned files. The expected messages hold row numbers and ids of the shipped tables, so
 * an edit to those tables can require an edit here.
 */
using ContentTool;
using ContentTool.Build;
using ContentTool.Sources;
using TBL;

namespace ContentTool.Tests;

public class ContentToolTests
{
    /// <summary>
    /// Found once, when the class is first used. If no root is found, the exception comes out of
    /// the type initializer and the tests of this class fail together.
    /// </summary>
    private static readonly string Root = FindRoot();

    /// <summary>
    /// Goes up from the test binaries until a folder holds Vordex.slnx, so it does not depend on
    /// the working directory.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vordex.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above the test folder");
    }

    /// <summary>
    /// GeneratedFiles returns paths relative to the root with the text each should have. The
    /// comparison is exact, line ends included, and the test writes nothing, so a difference stays
    /// until someone runs generate.
    /// </summary>
    [Fact]
    public void RegeneratingTheGeneratedCodeGivesNoDifference()
    {
        foreach (var (path, text) in Cli.GeneratedFiles(Root))
            Assert.True(File.ReadAllText(System.IO.Path.Combine(Root, path)) == text, $"{path} differs from its schema; run ContentTool generate");
    }

    /// <summary>
    /// Plan returns the text of each file by its path, so building can be checked without touching
    /// the disk. Two plans of the same loaded project must be equal; otherwise a build would change
    /// files whose sources did not change.
    /// </summary>
    [Fact]
    public void BuildIsRepeatableAndTheCommittedFilesAreItsOutput()
    {
        var project = ContentProject.Load(Root);
        var first = new ContentBuilder(project).Plan(new List<ContentError>());
        var errors = new List<ContentError>();
        var second = new ContentBuilder(project).Plan(errors);
        Assert.Empty(errors);
        Assert.Equal(first, second);
        // The sum is 68 planned files under content/Resources/. Adding or removing a built file
        // there means changing this line as well, which keeps a file from dropping out of the plan
        // unnoticed.
        Assert.Equal(33 + 15 * 2 + 2 + 3, first.Keys.Count(k => k.StartsWith("content/Resources/", StringComparison.Ordinal)));
        // A missing file and a differing one give the same message. File.Exists comes first, so a
        // missing file fails the assertion with its path instead of throwing from ReadAllText.
        foreach (var (path, text) in first)
            Assert.True(File.Exists(System.IO.Path.Combine(Root, path)) && File.ReadAllText(System.IO.Path.Combine(Root, path)) == text, $"{path} is out of date; run ContentTool build");
    }

    /// <summary>
    /// Goes the other way from the build test: it decodes the built files on disk and compares the
    /// values with the source rows, so it catches a value that is lost in encoding even when the
    /// build is repeatable.
    /// </summary>
    [Fact]
    public void EveryBuiltSheetDecodesToItsSource()
    {
        var project = ContentProject.Load(Root);
        var errors = new List<ContentError>();
        var sources = project.ReadSources(null, errors);
        Assert.Empty(errors);
        var key = project.TableKey;
        var resources = System.IO.Path.Combine(Root, "content", "Resources", "TBL");
        // The game sheets come first, then the sheets of each language in one flat run.
        foreach (var sheet in sources.Game.Concat(sources.Langs.Values.SelectMany(l => l)))
        {
            // Path.Combine skips an empty part, so a game sheet lies directly in TBL, as in
            // TBL/Hero.txt, and a language sheet one folder deeper, as in TBL/EN/Hero.txt.
            var file = System.IO.Path.Combine(resources, sheet.IsLang ? sheet.Lang! : "", sheet.Info.Name + ".txt");
            var decoded = TableFileCodec.DecodeSheet(Utils.ReadTBL(file, key), sheet.Info, sheet.IsLang, sheet.Lang);
            // The counts are compared before the rows, so the loop below cannot run past the end
            // of the decoded rows and surplus decoded rows are noticed too.
            Assert.Equal(sheet.Rows.Count, decoded.Rows.Count);
            // Rows are matched by position, so their order must survive as well. The message
            // counts them from 1, as the validation messages do.
            for (var i = 0; i < sheet.Rows.Count; i++) Assert.True(sheet.Rows[i].SameValues(decoded.Rows[i]), $"{sheet.Label} row {i + 1}");
        }
    }

    [Fact]
    public void ShippedContentValidates()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The collected errors serve as the assertion message, so a failing run shows what
        // validate complained about.
        Assert.True(Cli.Run(new[] { "validate", "--root", Root }, output, errors) == 0, errors.ToString());
    }

    /// <summary>
    /// Each case replaces one piece of a table and expects part of the message. In the second, an
    /// added row gives layout 1 a second castle, hence "1 / 2" for one Start and two Castles.
    /// Writing 0.1 as 0,1 splits it at the comma into a fourth cell. 1e39 is refused because a
    /// float ends near 3.4e38. Changing book order 5 to 6 leaves 5 unused.
    /// </summary>
    [Theory]
    [InlineData("Object.json", "\"SpawnID\": 101,", "\"SpawnID\": 9999,", "Object row 1 column SpawnID: spawn 9999 is not in Spawn")]
    [InlineData("Object.json", "\"Index\": 104, \"LevelID\": 1, \"Level\": 1, \"Type\": \"Structure\", \"TypeID\": 2001", "\"Index\": 104, \"LevelID\": 1, \"Level\": 1, \"Type\": \"Structure\", \"TypeID\": 2001}, {\"Index\": 105, \"LevelID\": 1, \"Type\": \"Structure\", \"TypeID\": 2002, \"SpawnID\": 104", "Level row 1 column Value: layout 1 needs at least one Start, one Castle and no more Castles than Starts (1 / 2)")]
    [InlineData("Const.csv", "CONST_AD_POINT,int,3", "CONST_AD_POINT,Int,3", "Const row 16 column Type: must be exactly 'int'")]
    [InlineData("Const.csv", "CONST_FLAG_GOLD_BONUS,float,0.1", "CONST_FLAG_GOLD_BONUS,float,0,1", "Const row 32: expected 3 cells, found 4")]
    [InlineData("Const.csv", "CONST_BATTLE_START_DELAY,float,0.5", "CONST_BATTLE_START_DELAY,float,NaN", "Const row 7 column Value: 'NaN' is not a valid float")]
    [InlineData("Const.csv", "CONST_BATTLE_START_DELAY,float,0.5", "CONST_BATTLE_START_DELAY,float,1e39", "Const row 7 column Value: '1e39' is not a valid float")]
    [InlineData("Structure.json", "\"BookGroup\": 2, \"BookOrder\": 5,", "\"BookGroup\": 2, \"BookOrder\": 6,", "Structure row 5 column BookOrder: book order 6 leaves a gap: the book's orders must run 1..5 without gaps")]
    [InlineData("Monster.json", "\"BookGroup\": 1, \"BookOrder\": 1", "\"BookGroup\": 1, \"BookOrder\": 0", "Monster row 1 column BookOrder: book order 0 leaves a gap")]
    [InlineData("Level.json", "\"SubmissionType\": \"ARMYCOUNT\"", "\"SubmissionType\": \"armycount\"", "Level row 3 column SubmissionType: 'armycount' is not a SubmissionType name")]
    [InlineData("EN/Hero.json", "{\"Index\": 101,", "{\"Index\": 1101,", "EN/Hero column Index: no text for key 101")]
    [InlineData("Structure.json", "\"Type\": \"Castle\", \"Group\": 2001,", "\"Type\": \"Castle\", \"Group\": 20,", "Structure row 2 column Group: group 20 must be the Index of one of its own rows")]
    [InlineData("Level.json", "\"SubmissionType\": \"GETARMY\", \"SubmissionOption\": 0, \"SubmissionValue\": [2]}", "\"SubmissionType\": \"GETOBJECT\", \"SubmissionOption\": 7001, \"SubmissionValue\": [1]}", "Level row 11 column SubmissionOption: GETOBJECT counts gold and grail porters, and group 7001 is neither a Treasure nor a Grail")]
    [InlineData("Level.json", "\"SubmissionType\": \"MOBKILL\", \"SubmissionOption\": 501", "\"SubmissionType\": \"MOBKILL\", \"SubmissionOption\": 502", "Level row 4 column SubmissionOption: layout 4 holds no monster 502")]
    [InlineData("Level.json", "\"SubmissionType\": \"BREAKOBJECT\", \"SubmissionOption\": 3001", "\"SubmissionType\": \"BREAKOBJECT\", \"SubmissionOption\": 4001", "Level row 7 column SubmissionOption: BREAKOBJECT counts broken structures, and group 4001 cannot be broken")]
    [InlineData("Level.json", "\"SubmissionType\": \"HEROMOBKILL\", \"SubmissionOption\": 4", "\"SubmissionType\": \"HEROMOBKILL\", \"SubmissionOption\": 6", "Level row 8 column SubmissionOption: layout 8 starts no hero of type 6")]
    [InlineData("Level.json", "\"SubmissionType\": \"HEROMOBKILL\", \"SubmissionOption\": 4", "\"SubmissionType\": \"HEROMOBKILL\", \"SubmissionOption\": 2", "Level row 8 column SubmissionOption: no hero of type 2 can hit monster 503: each one fights in melee and the monster flies")]
    public void ValidateNamesSheetRowAndColumnOfABrokenSource(string file, string find, string replace, string expected)
    {
        using var copy = new ContentCopy(Root);
        // The file is named relative to the tables folder, so "EN/Hero.json" reaches the sheet of
        // one language.
        copy.Edit("tables/" + file, find, replace);
        var errors = new StringWriter();
        Assert.Equal(1, Cli.Run(new[] { "validate", "--root", copy.Path }, new StringWriter(), errors));
        Assert.Contains(expected, errors.ToString());
    }

    // Each case breaks one reference in a copy of the shipped content; the game would otherwise fail at
    // account creation, the tutorial draw, every stage end or a stage that never opens.
    public static TheoryData<string, string, string, string> BrokenReferences => new()
    {
        { "Const.csv", "CONST_DEFAULT_SUPPLY_CHARACTER_000,int,2", "CONST_DEFAULT_SUPPLY_CHARACTER_000,int,9999", "Const row 34 column Value: CONST_DEFAULT_SUPPLY_CHARACTER_000: hero 9999 is not in Hero" },
        { "Const.csv", "CONST_DEFAULT_Flag,int,1", "CONST_DEFAULT_Flag,int,77", "Const row 35 column Value: CONST_DEFAULT_Flag: flag 77 is not in Flag" },
        { "Const.csv", "CONST_HERO_APPEAR,string,4", "CONST_HERO_APPEAR,string,x4", "Const row 36 column Value: CONST_HERO_APPEAR: 'x4' is not a hero number" },
        { "Const.csv", "CONST_HERO_APPEAR,string,4", "CONST_HERO_APPEAR,string,4|55", "Const row 36 column Value: CONST_HERO_APPEAR: '4|55' is not a hero number" },
        { "Const.csv", "CONST_SUBMISSION_REWARD,string,ASSET_FREE_STAR", "CONST_SUBMISSION_REWARD,string,ASSET_FREESTAR", "Const row 33 column Value: CONST_SUBMISSION_REWARD: 'ASSET_FREESTAR' is not an ASSETS name" },
        { "Const.csv", "CONST_STAGECLEAR_REWARD,string,ASSET_FREE_GOLD", "CONST_STAGECLEAR_REWARD,string,1", "Const row 37 column Value: CONST_STAGECLEAR_REWARD: '1' is not an ASSETS name" },
        { "Const.csv", "CONST_GOLD_PORTER_INDEX,int,201", "CONST_GOLD_PORTER_INDEX,int,209", "Const row 5 column Value: CONST_GOLD_PORTER_INDEX: hero 209 is not in Hero" },
        { "Reward.json", "\"RewardType\": \"REWARD_HERO\", \"RewardValue\": 0", "\"RewardType\": \"REWARD_HERO\", \"RewardValue\": 555", "Reward row 1 column RewardValue: hero 555 is not in Hero" },
        { "Reward.json", "\"RewardType\": \"REWARD_FLAG\", \"RewardValue\": 0", "\"RewardType\": \"REWARD_FLAG\", \"RewardValue\": 66", "Reward row 2 column RewardValue: flag 66 is not in Flag" },
        { "Gauge.json", "\"FixedCharacter\": 4", "\"FixedCharacter\": 44", "Gauge row 1 column FixedCharacter: hero 44 is not in Hero" },
        { "Level.json", "{\"Index\": 1, \"Value\": 1, \"Scale\": 1.0, \"NeedHeroType\": 0", "{\"Index\": 1, \"Value\": 1, \"Scale\": 1.0, \"NeedHeroType\": 9", "Level row 1 column NeedHeroType: no drawable hero has hero type 9" },
        { "Hero.json", "\"HeroGroup\": 1, \"HeroType\": 1,", "\"HeroGroup\": 1, \"HeroType\": 4,", "Hero row 1 column HeroType: the base row 1 must have hero type 1, not 4" },
        { "HeroGroup.json", "\"OpenStage\": 5", "\"OpenStage\": 50", "HeroGroup row 2 column OpenStage: stage 50 is not in Level" },
        { "ContentUnlock.json", "\"NeedStage\": 3", "\"NeedStage\": 30", "ContentUnlock row 1 column NeedStage: stage 30 is not in Level" },
        { "Diag.json", "\"Index\": 1, \"Division\": 1, \"DivisionValue\": 1,", "\"Index\": 1, \"Division\": 1, \"DivisionValue\": 999,", "Diag row 1 column DivisionValue: speaker 999 is neither in Hero nor in Monster" },
        { "Effect.json", "\"ProjectileIndex\": 1,", "\"ProjectileIndex\": 9,", "Effect row 1 column ProjectileIndex: projectile 9 is not in Projectile" },
    };

    /// <summary>
    /// Runs both commands on the same broken copy, because build must not produce files from
    /// content that validate refuses. The copy also keeps the build away from the repository's own
    /// files.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenReferences))]
    public void ValidateAndBuildRefuseAReferenceToWhatDoesNotExist(string file, string find, string replace, string expected)
    {
        using var copy = new ContentCopy(Root);
        copy.Edit("tables/" + file, find, replace);
        foreach (var command in new[] { "validate", "build" })
        {
            var errors = new StringWriter();
            Assert.Equal(1, Cli.Run(new[] { command, "--root", copy.Path }, new StringWriter(), errors));
            Assert.Contains(expected, errors.ToString());
        }
    }

    [Fact]
    public void NegativeSeedValueFailsValidation()
    {
        using var copy = new ContentCopy(Root);
        var project = ContentProject.Load(copy.Path);
        var values = ContentBuilder.SeedValues(1, 10000);
        // Index 17 is reported as "row 17": seed rows are numbered from 0 in the message, unlike
        // the rows of a sheet, which start at 1.
        values[17] = -4;
        // The seed file is encoded with the key of the copied project, so it decodes normally and
        // the negative value is the only thing wrong with it.
        File.WriteAllText(System.IO.Path.Combine(copy.Path, "content/Resources/Seeds/1.txt"), TableFileCodec.Encode(TableFileCodec.SeedBytes(values), project.TableKey));
        var errors = new StringWriter();
        Assert.Equal(1, Cli.Run(new[] { "validate", "--root", copy.Path }, new StringWriter(), errors));
        Assert.Contains("Seeds/1 row 17: the value -4 is negative", errors.ToString());
    }

    /// <summary>
    /// Nothing between two commas gives null, a pair of quotes gives an empty string, and inside
    /// quotes a comma is text while a doubled quote stands for one. Index is read as well, to show
    /// that the quoted cell did not shift the row.
    /// </summary>
    [Theory]
    [InlineData("Index,Type,Resource,Loop\n7,2,,1\n", null)]
    [InlineData("Index,Type,Resource,Loop\n7,2,\"\",1\n", "")]
    [InlineData("Index,Type,Resource,Loop\n7,2,\"a, \"\"b\"\"\",1\n", "a, \"b\"")]
    public void CsvTellsAbsentFromEmptyText(string csv, string? expected)
    {
        var rows = Read("Sound", csv);
        Assert.Equal(expected, rows[0].GetString("Resource"));
        Assert.Equal(7, rows[0].GetInt("Index"));
    }

    [Fact]
    public void CsvVectorsAreBarSeparated()
    {
        var rows = Read("Buff", "Index,BuffType,BuffValue\n1,Barrier|StartArmy,5|3\n2,,\n");
        Assert.Equal(new[] { "Barrier", "StartArmy" }, rows[0].GetStrings("BuffType"));
        Assert.Equal(new[] { 5, 3 }, rows[0].GetInts("BuffValue"));
        // The CSV has three columns, yet the empty vector is looked up at position 5: cells are
        // placed by the sheet's schema, not by the order in the file. A change to the columns of
        // Buff may move this index.
        Assert.Null(rows[1].Cells[5]);
    }

    /// <summary>
    /// SourceReader takes a path, so the text goes through a temp file with a .csv ending and a
    /// unique name. The sheet must be a game sheet known to SheetSchema, and its header may leave
    /// out columns. A read that reports errors fails here, before the caller sees any rows.
    /// </summary>
    private static IReadOnlyList<SourceRow> Read(string sheet, string csv)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"vordex-{Guid.NewGuid():N}.csv");
        File.WriteAllText(path, csv);
        try
        {
            var errors = new List<ContentError>();
            var result = SourceReader.Read(path, SheetSchema.FindGame(sheet)!, false, null, errors);
            Assert.Empty(errors);
            return result.Rows;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Decode is given no --sheet, so it has to work out the sheet and language itself for a .dat
    /// file outside the Resources folder.
    /// </summary>
    [Fact]
    public void DecodeAndHashReadAnyTableFile()
    {
        var output = new StringWriter();
        var file = System.IO.Path.Combine(Root, "content/host/dev/tbl/tbl-0002/EN/UI_Text.dat");
        Assert.Equal(0, Cli.Run(new[] { "decode", file, "--root", Root }, output, new StringWriter()));
        Assert.Contains("\"Stage cleared!\"", output.ToString());
        // A fresh writer keeps the decoded text out of the hash output, whose first word is
        // compared below.
        output = new StringWriter();
        Assert.Equal(0, Cli.Run(new[] { "hash", file }, output, new StringWriter()));
        Assert.Equal(Utils.MD5Hash(File.ReadAllText(file)), output.ToString().Split(' ')[0]);
    }

    /// <summary>
    /// Seals a small JSON text and opens it with the key and IV from the Deploy settings, without
    /// the table key. The text must come back character for character.
    /// </summary>
    [Fact]
    public void SealedDeployFileOpensWithTheDeployKeyAlone()
    {
        var source = System.IO.Path.GetTempFileName();
        var target = source + ".dat";
        try
        {
            File.WriteAllText(source, "{\"Branch\":\"dev\",\"TBL\":\"tbl-0002\"}");
            Assert.Equal(0, Cli.Run(new[] { "seal", "deploy", source, target, "--root", Root }, new StringWriter(), new StringWriter()));
            var deploy = ContentProject.Load(Root).Settings.Deploy!;
            var info = new Libs.Utils.Aes128Info(deploy.Key, deploy.IV);
            Assert.Equal("{\"Branch\":\"dev\",\"TBL\":\"tbl-0002\"}", Aes128Cipher.Inst.DecryptText(File.ReadAllText(target), info.Key, info.IV));
            // The word after seal is checked when the command runs: an unknown one gives 1, not
            // the 2 of a malformed command line.
            Assert.Equal(1, Cli.Run(new[] { "seal", "other", source, target, "--root", Root }, new StringWriter(), new StringWriter()));
        }
        finally
        {
            File.Delete(source);
            File.Delete(target);
        }
    }

    /// <summary>A copy of the repository's content (sources, settings, built files) in a temp folder.</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// This property hides the Path class inside ContentCopy, so file calls in here must spell
        /// out System.IO.Path.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vordex-content-" + Guid.NewGuid().ToString("N"));

        public ContentCopy(string root)
        {
            foreach (var file in Directory.GetFiles(System.IO.Path.Combine(root, "content"), "*", SearchOption.AllDirectories))
            {
                // The path is taken relative to the root, not to content, so the copy keeps its
                // content folder and can be passed as --root.
                var relative = System.IO.Path.GetRelativePath(root, file);
                // Of the built files only the seeds are copied. A test that needs another part of
                // content must add it to this condition.
                if (!relative.StartsWith("content/tables", StringComparison.Ordinal) && !relative.StartsWith("content/settings", StringComparison.Ordinal)
                    && !relative.StartsWith("content/Resources/Seeds", StringComparison.Ordinal) && relative != "content/content.json") continue;
                var target = System.IO.Path.Combine(Path, relative);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        /// <summary>
        /// Contains fails the test when the text to replace is no longer in the shipped table;
        /// without it the edit would do nothing and the test would run on sound content. Replace
        /// changes every occurrence, so the text should be long enough to hit only the intended
        /// row.
        /// </summary>
        public void Edit(string relative, string find, string replace)
        {
            var file = System.IO.Path.Combine(Path, "content", relative);
            var text = File.ReadAllText(file);
            Assert.Contains(find, text);
            File.WriteAllText(file, text.Replace(find, replace));
        }

        public void Dispose() => Directory.Delete(Path, true);
    }
}
