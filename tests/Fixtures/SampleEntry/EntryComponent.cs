using Merovane;

namespace SampleEntry;

/// <summary>The entry component of the test game: it reports its creation so tests can see that it ran.</summary>
public class EntryComponent : ScriptComponent
{
    /// <summary>A saved field that the prefab sets.</summary>
    public string greeting = "";

    /// <summary>Writes one log line naming the entity and the saved greeting.</summary>
    public override void OnCreate()
    {
        Log.Info($"SampleEntry created on {Entity.Name}: {greeting}");
    }
}
