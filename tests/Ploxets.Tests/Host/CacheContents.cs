namespace Ploxets.Tests;

/// <summary>Verified bundle files and temporary files found in a cache folder.</summary>
public sealed record CacheContents(List<string> Whole, List<string> Temporary);
