using Quillon.Engine;

namespace Resource.Update;

/// <summary>
/// The launcher's log lines. They carry listed names, checksum texts and servers' answers, so every line is
/// escaped (<see cref="LogText.Escape"/>): a server cannot write terminal controls or lines of its own into the
/// player's console.
/// </summary>
internal static class UpdateLog
{
    internal static void Info(string line) => Log.Info(LogText.Escape(line));

    internal static void Error(string line) => Log.Error(LogText.Escape(line));
}
