using System.Text;
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>The outcome of one platform call: a coarse kind, a detailed code and the platform's texts.</summary>
public partial class ResultAPI
{
    public ErrorCode errorCode = ErrorCode.SUCCESS;
    public Code code = Code.Success;
    public string errorMessage = "SUCCESS";
    public string message = "SUCCESS";
    public long latencyMs;

    private static readonly HashSet<int> ErrorCodeValues = Enum.GetValues<ErrorCode>().Select(v => (int)v).ToHashSet();
    private static readonly HashSet<int> CodeValues = Enum.GetValues<Code>().Select(v => (int)v).ToHashSet();

    public ResultAPI() { }

    /// <summary>
    /// Reads a "resultAPI" object. A missing object reads as a failure: the defaults alone would mean success,
    /// and an answer that says nothing about its outcome must not count as one.
    /// </summary>
    public ResultAPI(JObject? resultApi)
    {
        if (resultApi == null)
        {
            errorCode = ErrorCode.UNKNOWN;
            code = Code.CommonUnknown;
            errorMessage = "resultAPI missing";
            return;
        }
        errorCode = ToErrorCode(JsonFields.GetInt(resultApi, "errorCode", 0));
        code = ToCode(JsonFields.GetInt(resultApi, "code", 0));
        errorMessage = JsonFields.GetString(resultApi, "errorMessage", "SUCCESS");
        message = JsonFields.GetString(resultApi, "message", "SUCCESS");
        latencyMs = JsonFields.GetLong(resultApi, "latencyMs", 0);
    }

    /// <summary>An undefined error code becomes <see cref="ErrorCode.UNKNOWN"/>.</summary>
    public ResultAPI(int errorCode, string errorMessage)
    {
        this.errorCode = ToErrorCode(errorCode);
        this.errorMessage = errorMessage;
    }

    /// <summary>Stores the error code as given.</summary>
    public ResultAPI(ErrorCode errorCode, string errorMessage)
    {
        this.errorCode = errorCode;
        this.errorMessage = errorMessage;
    }

    public ResultAPI(ErrorCode errorCode, Code code, string errorMessage = "")
    {
        this.errorCode = errorCode;
        this.code = code;
        this.errorMessage = errorMessage;
    }

    /// <summary>The result carried by an answer envelope (its "resultAPI" member).</summary>
    public static ResultAPI FromAnswer(JObject answer) => new(JsonFields.GetObject(answer, "resultAPI"));

    public static ErrorCode ToErrorCode(int value) => ErrorCodeValues.Contains(value) ? (ErrorCode)value : ErrorCode.UNKNOWN;

    public static Code ToCode(int value) => CodeValues.Contains(value) ? (Code)value : Code.CommonUnknown;

    public static bool IsDefinedCode(int value) => CodeValues.Contains(value);

    public bool isSuccess() => errorCode >= 0 || code >= 0;

    /// <summary>The platform has shown a dialog whose action ends the application.</summary>
    public bool needExit() => code.ToString().EndsWith("_DoExit", StringComparison.Ordinal);

    public string toString()
    {
        var text = new StringBuilder();
        text.Append("ResultAPI { errorCode = ").Append(errorCode)
            .Append(", Code = ").Append(code)
            .Append(", msg = ").Append(errorMessage);
        if (latencyMs != 0) text.Append(", latencyMs = ").Append(latencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        text.Append(" }\n");
        return text.ToString();
    }

    public override string ToString() => toString();
}
