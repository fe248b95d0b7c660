using Tarrow.Engine;

namespace Tarrow.Game.Services;

/// <summary>The social service: the desktop has no friends list or leaderboards, so starting it is all there is.</summary>
public static class SocialService
{
    public static bool Initialised { get; private set; }

    public static void Init()
    {
        if (Initialised) return;
        Initialised = true;
        Log.Info("Social service started (desktop: no online features).");
    }
}
