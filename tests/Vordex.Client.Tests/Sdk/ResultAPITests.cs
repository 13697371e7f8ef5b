/*
 * Pins the result code table and the way answers turn into a ResultAPI. ResultCodeTableTests
 * checks the size of the enum, its contiguous runs, chosen values and the codes that ask the game
 * to exit. ResultAPIParsingTests feeds answers to FromAnswer and checks both codes, the success
 * flag and the text form.
 */
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Client.Tests.Sdk;

[Trait("Category", "ResultCodes")]
public class ResultCodeTableTests
{
    [Fact]
    public void CodeTableHasEveryRunInOrderWithUniqueNamesAndValues()
    {
        var codes = Enum.GetValues<ResultAPI.Code>();
        Assert.Equal(469, codes.Length);
        // GetValues also lists names that share a number, so this comparison catches two codes
        // with the same value.
        Assert.Equal(469, codes.Select(c => (int)c).Distinct().Count());
        Assert.Equal(469, Enum.GetNames<ResultAPI.Code>().Distinct(StringComparer.Ordinal).Count());

        // The sizes add up to 469, the number of codes. A new code therefore changes both the
        // count above and one entry here, or adds an entry.
        int[] expectedRunSizes = [12, 4, 1, 45, 61, 4, 8, 15, 12, 15, 13, 8, 14, 6, 4, 2, 2, 8, 21, 36, 10, 7, 4, 8, 8, 12, 5, 2, 12, 2, 6, 4, 3, 7, 11, 12, 6, 3, 12, 1, 5, 5, 16, 15, 2];
        Assert.Equal(expectedRunSizes, ResultAPI.CodeRuns.Select(r => r.Length).ToArray());
        // Every run is contiguous from its start, so every declared value is one of a run's values.
        var runValues = ResultAPI.CodeRuns.SelectMany(r => Enumerable.Range(0, r.Length).Select(i => r.Start - i)).ToHashSet();
        // Runs count downwards from Start: a start of -10 with length 3 covers -10, -11 and -12.
        Assert.True(codes.All(c => runValues.Contains((int)c)));
        // The number just above IAPNothingToRestore, -6000010, belongs to no code.
        Assert.False(ResultAPI.IsDefinedCode(-6000009));
    }

    [Theory]
    [InlineData(ResultAPI.Code.AuthV4ConflictPlayer, -1200007)]
    [InlineData(ResultAPI.Code.AuthV4PlayerChange, -1200045)]
    [InlineData(ResultAPI.Code.AuthV4HelperImplifiedLoginFail, -1200046)]
    [InlineData(ResultAPI.Code.AuthV4PlayerResolved, -1200047)]
    [InlineData(ResultAPI.Code.IAPV4CancelPayment, -6100311)]
    [InlineData(ResultAPI.Code.IAPV4FailPayment, -6100312)]
    [InlineData(ResultAPI.Code.IAPV4PlayStorePending, -6100705)]
    [InlineData(ResultAPI.Code.TestError, -800)]
    [InlineData(ResultAPI.Code.CommonUnknown, -999)]
    [InlineData(ResultAPI.Code.IAPNothingToRestore, -6000010)]
    public void TellingCodesHaveTheirValues(ResultAPI.Code code, int value) => Assert.Equal(value, (int)code);

    [Fact]
    public void NeedExitIsExactlyTheDoExitCodes()
    {
        // The list has gaps: -1100040, -1100035, -1200053 and -6000020 lie between exit codes but
        // do not ask for an exit.
        int[] expected = [-1100041, -1100039, -1100038, -1100037, -1100036, -1100034, -1100033, -1100032, -1100031,
            -1200054, -1200052, -1200051, -1200050, -1200049, -1200048, -6000017, -6000018, -6000019, -6000021];
        // Asks every declared code and compares sets, so a missing exit code fails just as an
        // extra one does.
        var exits = Enum.GetValues<ResultAPI.Code>().Where(c => new ResultAPI { code = c }.needExit()).Select(c => (int)c).ToHashSet();
        Assert.Equal(expected.ToHashSet(), exits);
        Assert.Equal(21, Enum.GetValues<ResultAPI.ErrorCode>().Length);
    }
}

public class ResultAPIParsingTests
{
    /// <summary>
    /// Undeclared numbers map to the unknown entries: errorCode 7 to UNKNOWN, code -12 to
    /// CommonUnknown. Success follows code and not errorCode, so NETWORK with code 0 succeeds, and
    /// so does a pending Play Store payment. Text in place of a number, or a number too large for
    /// an int, reads as 0 and thus as success.
    /// </summary>
    [Theory]
    [InlineData("{\"errorCode\":7,\"code\":-1}", ResultAPI.ErrorCode.UNKNOWN, ResultAPI.Code.CommonHTTPConnectionException, false)]
    [InlineData("{\"errorCode\":-5,\"code\":-12}", ResultAPI.ErrorCode.NETWORK, ResultAPI.Code.CommonUnknown, false)]
    [InlineData("{\"errorCode\":-5,\"code\":0}", ResultAPI.ErrorCode.NETWORK, ResultAPI.Code.Success, true)]
    [InlineData("{\"errorCode\":-5,\"code\":-1200003}", ResultAPI.ErrorCode.NETWORK, ResultAPI.Code.AuthV4InProgressSignIn, false)]
    [InlineData("{\"errorCode\":12,\"code\":-6100705}", ResultAPI.ErrorCode.ITEM_PENDING, ResultAPI.Code.IAPV4PlayStorePending, true)]
    [InlineData("{}", ResultAPI.ErrorCode.SUCCESS, ResultAPI.Code.Success, true)]
    [InlineData("{\"errorCode\":\"x\",\"code\":99999999999}", ResultAPI.ErrorCode.SUCCESS, ResultAPI.Code.Success, true)]
    public void ReadsCodesThroughTheirTables(string resultJson, ResultAPI.ErrorCode errorCode, ResultAPI.Code code, bool success)
    {
        var result = ResultAPI.FromAnswer(JObject.Parse("{\"resultAPI\":" + resultJson + "}"));
        Assert.Equal(errorCode, result.errorCode);
        Assert.Equal(code, result.code);
        Assert.Equal(success, result.isSuccess());
    }

    /// <summary>
    /// A missing, null or non-object result is a failure, unlike an empty result object, which
    /// reads as success.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"resultAPI\":null}")]
    [InlineData("{\"resultAPI\":[1]}")]
    public void AnAnswerWithoutResultIsAFailure(string answer)
    {
        var result = ResultAPI.FromAnswer(JObject.Parse(answer));
        Assert.Equal(ResultAPI.ErrorCode.UNKNOWN, result.errorCode);
        Assert.Equal(ResultAPI.Code.CommonUnknown, result.code);
        Assert.False(result.isSuccess());
    }

    [Fact]
    public void TextFormShowsNamesAndLatencyOnlyWhenSet()
    {
        Assert.Equal("ResultAPI { errorCode = SUCCESS, Code = Success, msg = SUCCESS }\n", new ResultAPI().toString());
        // A code set directly is not checked against the table, so -12 stays and prints as a
        // number.
        var timed = new ResultAPI { latencyMs = 12, code = (ResultAPI.Code)(-12) };
        Assert.Equal("ResultAPI { errorCode = SUCCESS, Code = -12, msg = SUCCESS, latencyMs = 12 }\n", timed.toString());
        // The constructor does map its number, so the undeclared 7 becomes UNKNOWN.
        Assert.Equal(ResultAPI.ErrorCode.UNKNOWN, new ResultAPI(7, "x").errorCode);
    }
}
