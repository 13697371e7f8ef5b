/*
 * Holds Account.g.cs in the source tree to exactly what AccountSchemaGenerator makes of
 * Account.schema, so neither can change without the other.
 */
namespace Vordex.Client.Tests.Document.Schema;

public class AccountSchemaTests
{
    private static string AccountFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vordex.slnx"))) return Path.Combine(dir.FullName, "src", "Client", "document", "account");
        }
        throw new DirectoryNotFoundException("The solution folder was not found above the test output.");
    }

    [Fact]
    public void Generated_account_classes_match_the_schema_table()
    {
        string folder = AccountFolder();
        string generated = AccountSchemaGenerator.Generate(File.ReadAllText(Path.Combine(folder, "Account.schema")));
        string target = Path.Combine(folder, "Account.g.cs");
        // With the variable set to 1, the file is rewritten first and the comparison then passes;
        // the new classes take effect at the next build.
        if (Environment.GetEnvironmentVariable("ACCOUNT_REGENERATE") == "1") File.WriteAllText(target, generated);
        Assert.Equal(generated, File.ReadAllText(target));
    }
}
