namespace Launcher.Launch;

/// <summary>The configuration server's answer to the version check; the JSON mapper fills it by field name.</summary>
public class ServerJson
{
    /// <summary>Base address of the asset server's version folders; empty means a broken answer.</summary>
    public string? url = "";

    /// <summary>Only logged.</summary>
    public string? ip = "";

    /// <summary>Only logged.</summary>
    public int port = 0;

    /// <summary>Updating is on.</summary>
    public bool update = true;

    /// <summary>0 puts the launcher into review mode.</summary>
    public int state = 1;
}
