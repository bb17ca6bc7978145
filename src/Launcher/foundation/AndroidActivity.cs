using Merovane;

namespace Launcher.Foundation;

/// <summary>Obtains the current Android activity through the engine's player class, for the caches that hold it.</summary>
internal static class AndroidActivity
{
    /// <summary>
    /// Fills an empty cache with the activity; a failed lookup is caught and logged as "GetJo:null", leaving the
    /// cache empty so the next call tries again.
    /// </summary>
    public static void Obtain(ref JavaObject? cache)
    {
        if (cache is not null)
        {
            return;
        }

        try
        {
            using var player = new JavaClass(JavaBridge.PlayerClassName);
            cache = player.GetStatic<JavaObject>(JavaBridge.ActivityField);
        }
        catch (Exception)
        {
            // A player without the Java side (a desktop player) has no activity.
            Merovane.Log.Info("GetJo:null");
        }
    }
}
