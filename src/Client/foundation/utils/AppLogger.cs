/*
 * Formats log lines and exceptions, passes them to LibLog, then hands a time-stamped copy to Emit,
 * which sends it by UDP and appends it to a file. Awake opens both outputs and OnDestroy closes
 * them; either may be missing, and Emit then skips it. The static methods go through the instance
 * found in the scene and do nothing when there is none.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using System.Text;
using GameEngine;
using Libs.Utils;

namespace Core.Utils;

/// <summary>
/// A development logger: each line goes to the engine log, to "client.log" in the data folder and,
/// when a receiver is configured, as one UDP datagram to the receiver's port 7001. Without a
/// receiver it opens no socket, so nothing leaves the device. Place it only in debug scenes.
/// </summary>
public sealed class AppLogger : Libs.Engine.Singleton<AppLogger>
{
    public enum Level { DEBUG = 1, INFO = 2, WARN = 3, ERROR = 4, CRITICAL = 5 }

    public const string FileName = "client.log";
    private const int FirstLocalPort = 17000;
    private const int PortAttempts = 5;

    /// <summary>The log receiver's address, from the development setting "LogReceiver"; none or empty keeps the network side off.</summary>
    public static string? ReceiverAddress { get; set; }

    /// <summary>The receiver's port; tests move it off the well-known one.</summary>
    internal static int ReceiverPort = 7001;

    /// <summary>Past this size the file starts again, the previous one kept as "client.log.1".</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Keeps sending, writing, rolling and disposal from overlapping when several threads log.
    /// </summary>
    private readonly object gate = new();
    private int dstPort = 7001;
    private string? dstIp;
    private UdpClient? client;
    private StreamWriter? sw;
    private string? path;

    internal int? LocalPort => (client?.Client.LocalEndPoint as System.Net.IPEndPoint)?.Port;
    internal string? LogFilePath => path;

    /// <summary>
    /// The receiver's address and port are copied here once, so they must be set before this runs;
    /// later changes have no effect. If the file cannot be opened, sw stays null and the other
    /// outputs go on.
    /// </summary>
    protected override void Awake()
    {
        dstPort = ReceiverPort;
        dstIp = string.IsNullOrWhiteSpace(ReceiverAddress) ? null : ReceiverAddress.Trim();
        if (dstIp is not null) client = OpenSocket();
        path = System.IO.Path.Combine(Application.PersistentDataPath, FileName);
        try
        {
            sw = OpenFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LibLog.Warning($"AppLogger.Awake. file:{FileName}, ex:{ex.Message}");
        }
    }

    protected override void OnDestroy()
    {
        lock (gate)
        {
            // Clearing the fields after disposal makes a late Emit skip both outputs instead of
            // using closed ones.
            client?.Dispose();
            client = null;
            sw?.Dispose();
            sw = null;
        }
    }

    public void WriteLog(Level level, string fmt, params object[] argv)
    {
        // Without arguments the text is taken as it is, so braces in it are harmless. With
        // arguments it must be a valid format string, or string.Format throws before anything is
        // logged.
        var text = argv is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, fmt, argv) : fmt;
        switch (level)
        {
            case Level.WARN: LibLog.Warning(text); break;
            case Level.ERROR or Level.CRITICAL: LibLog.Error(text); break;
            default: LibLog.Info(text); break;
        }
        var now = DateTime.Now;
        // Milliseconds are padded to four digits: 7 ms after 09:05:03 at WARN gives "09:05:03.0007
        // WARN] text".
        Emit(string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}.{3:0000} {4}] {5}",
            now.Hour, now.Minute, now.Second, now.Millisecond, level, text));
    }

    public void OnExcept(Exception ex, bool bThrow)
    {
        LibLog.Error(FlattenException(ex));
        var now = DateTime.Now;
        Emit(string.Format(CultureInfo.InvariantCulture, "Except. {0:00}:{1:00}:{2:00}.{3:0000} {4}\n{5}",
            now.Hour, now.Minute, now.Second, now.Millisecond, ex.Message, ex.StackTrace));
        // Rethrowing through ExceptionDispatchInfo keeps the stack trace of the first throw, which
        // a plain "throw ex" would replace.
        if (bThrow) ExceptionDispatchInfo.Capture(ex).Throw();
    }

    /// <summary>
    /// An exception that was never thrown has no stack trace and gives the message alone. Inner
    /// exceptions are not included.
    /// </summary>
    public static string FlattenException(Exception ex) =>
        "Exception : " + ex.Message + (string.IsNullOrEmpty(ex.StackTrace) ? "" : "\n" + ex.StackTrace);

    public static void Debug(string fmt, params object[] argv) => Instance?.WriteLog(Level.DEBUG, fmt, argv);
    public static void Info(string fmt, params object[] argv) => Instance?.WriteLog(Level.INFO, fmt, argv);
    public static void Warn(string fmt, params object[] argv) => Instance?.WriteLog(Level.WARN, fmt, argv);
    public static void Error(string fmt, params object[] argv) => Instance?.WriteLog(Level.ERROR, fmt, argv);
    public static void Critical(string fmt, params object[] argv) => Instance?.WriteLog(Level.CRITICAL, fmt, argv);
    public static void OnException(Exception ex, bool bThrow) => Instance?.OnExcept(ex, bThrow);

    private void Emit(string line)
    {
        lock (gate)
        {
            if (client is not null && dstIp is not null)
            {
                // A failed send is caught here, so the line still reaches the file below.
                try
                {
                    var bytes = Encoding.UTF8.GetBytes(line);
                    client.Send(bytes, bytes.Length, dstIp, dstPort);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
                {
                    LibLog.Warning(ex.Message);
                }
            }
            if (sw is not null)
            {
                try
                {
                    sw.WriteLine(line);
                    // AutoFlush has already pushed the line out, so the length includes it. The
                    // check follows the write: a file may pass the limit by its last line before
                    // it is rolled.
                    if (sw.BaseStream.Length > MaxFileBytes) Roll();
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    LibLog.Warning(ex.Message);
                }
            }
        }
    }

    /// <summary>
    /// Runs with gate held and the file open. The writer is closed before the move because its
    /// share mode does not allow a rename on Windows. Overwriting keeps a single older file.
    /// </summary>
    private void Roll()
    {
        sw!.Dispose();
        File.Move(path!, path + ".1", overwrite: true);
        sw = OpenFile(path!);
    }

    /// <summary>
    /// Append creates a missing file and otherwise continues the one from earlier runs;
    /// FileShare.Read lets other programs read it meanwhile.
    /// </summary>
    private static StreamWriter OpenFile(string file) =>
        new(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };

    private static UdpClient? OpenSocket()
    {
        for (var attempt = 0; attempt < PortAttempts; attempt++)
        {
            // Rounding 0 to 10 gives ports 17000 to 17010, both ends included: 0.26 becomes 2.6,
            // then 3, so 17003. A port in use costs one attempt and may be drawn again; after five
            // failures the result is null and the network side stays off.
            var port = FirstLocalPort + (int)Math.Round(System.Random.Shared.NextDouble() * 10);
            try
            {
                return new UdpClient(port);
            }
            catch (SocketException ex)
            {
                LibLog.Warning($"AppLogger.OpenSocket. port:{port}, ex:{ex.Message}");
            }
        }
        return null;
    }
}
