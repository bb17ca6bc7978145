using System.Text;

namespace DevServer;

/// <summary>The operator's side of the version check: records each posted form and answers with the operator file.</summary>
internal sealed class ConfigEndpoint(string? configFile)
{
    private static readonly byte[] ServerToken = "{server}"u8.ToArray();
    private readonly Lock _gate = new();
    private readonly List<ReceivedForm> _forms = [];

    /// <summary>Set once the server knows its own port; stands in for "{server}" in the operator file.</summary>
    public string BaseUrl { get; set; } = "";

    public IReadOnlyList<ReceivedForm> Forms
    {
        get
        {
            lock (_gate)
                return _forms.ToList();
        }
    }

    public void Record(ReceivedForm form)
    {
        lock (_gate)
            _forms.Add(form);
    }

    public void ClearForms()
    {
        lock (_gate)
            _forms.Clear();
    }

    public Reply Answer(string method)
    {
        if (!HttpMethods.IsPost(method))
            return Reply.MethodNotAllowed("POST");
        if (configFile == null)
            return Reply.Text(404, "no operator file configured\n");
        byte[] text;
        try
        {
            // Read at every request so that a test can rewrite the file between two starts of the client.
            text = File.ReadAllBytes(configFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reply.Text(404, "operator file not readable\n");
        }
        // Replaced byte for byte so the rest of the file reaches the client exactly as it stands, broken or not.
        return Reply.Bytes(200, ReplaceToken(text, Encoding.UTF8.GetBytes(BaseUrl)), "application/json; charset=utf-8");
    }

    private static byte[] ReplaceToken(byte[] text, byte[] replacement)
    {
        int at = text.AsSpan().IndexOf(ServerToken);
        if (at < 0)
            return text;
        using var result = new MemoryStream(text.Length + replacement.Length);
        var rest = text.AsSpan();
        while ((at = rest.IndexOf(ServerToken)) >= 0)
        {
            result.Write(rest[..at]);
            result.Write(replacement);
            rest = rest[(at + ServerToken.Length)..];
        }
        result.Write(rest);
        return result.ToArray();
    }
}
