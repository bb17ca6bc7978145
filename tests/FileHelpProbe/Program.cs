using System.Text;
using Launcher.Foundation;
using Merovane;

// One FileHelp call, named by the first argument, on the paths that follow. Prints "result:" and the outcome, then
// one "log:" line per message logged. Tests run it as another user, where permission bits really stop a write.
var sink = new MemoryLogSink();
Log.AddSink(sink);

string result = args[0] switch
{
    "write-text" => FileHelp.SafeWriteAllText(args[1], args[2]).ToString(),
    "write-bytes" => FileHelp.SafeWriteAllBytes(args[1], Encoding.UTF8.GetBytes(args[2])).ToString(),
    "write-lines" => FileHelp.SafeWriteAllLines(args[1], args[2].Split('|')).ToString(),
    "read-text" => FileHelp.SafeReadAllText(args[1]) ?? "<null>",
    "read-bytes" => FileHelp.SafeReadAllBytes(args[1]) is { } bytes ? Encoding.UTF8.GetString(bytes) : "<null>",
    "read-lines" => FileHelp.SafeReadAllLines(args[1]) is { } lines ? string.Join("|", lines) : "<null>",
    "delete-file" => FileHelp.SafeDeleteFile(args[1]).ToString(),
    "delete-dir" => FileHelp.SafeDeleteDir(args[1]).ToString(),
    "clear-dir" => FileHelp.SafeClearDir(args[1]).ToString(),
    "copy" => FileHelp.SafeCopyFile(args[1], args[2]).ToString(),
    "rename" => FileHelp.SafeRenameFile(args[1], args[2]).ToString(),
    _ => throw new ArgumentException($"unknown operation {args[0]}"),
};

Console.WriteLine("result:" + result);
foreach (string message in sink.Messages)
{
    Console.WriteLine("log:" + message.ReplaceLineEndings(" "));
}
