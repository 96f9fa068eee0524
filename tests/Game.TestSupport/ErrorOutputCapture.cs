using System.Text;

namespace Game.Tests.Support;

/// <summary>
/// What the program writes to standard error while the capture lives, for the test that made it only: standard
/// error is routed once, for the process, to the capture of the work that writes (a test and what it starts), so
/// tests that run the program at the same time never read each other's output.
/// </summary>
public sealed class ErrorOutputCapture : IDisposable
{
    private static readonly AsyncLocal<TextWriter?> Current = new();
    private static readonly Lazy<bool> Routed = new(() =>
    {
        Console.SetError(new Router(Console.Error));
        return true;
    });

    private readonly StringWriter _text = new();

    public ErrorOutputCapture()
    {
        _ = Routed.Value;
        Current.Value = TextWriter.Synchronized(_text);
    }

    public override string ToString() => _text.ToString();

    public void Dispose() => Current.Value = null;

    private sealed class Router(TextWriter fallback) : TextWriter
    {
        private TextWriter Target => Current.Value ?? fallback;

        public override Encoding Encoding => fallback.Encoding;
        public override void Write(char value) => Target.Write(value);
        public override void Write(string? value) => Target.Write(value);
        public override void WriteLine(string? value) => Target.WriteLine(value);
        public override void Flush() => Target.Flush();
    }
}
