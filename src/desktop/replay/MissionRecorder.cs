using System.Globalization;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Replay;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Desktop.Replay;

/// <summary>
/// With "KEEP REPLAYS" on in the settings, every mission played in the window is recorded from the
/// moment its level loads and written to the data folder's replays/ when it ends (another scene
/// loads, or the game closes); the newest ten are kept. A recording that cannot be written is
/// logged once and the game plays on.
/// </summary>
public sealed class MissionRecorder : IFrameTap
{
    public const int Kept = 10;
    public const string Prefix = "mission-";

    readonly string folder;
    readonly int seed;
    readonly bool devKeys;
    readonly float mouseSensitivity;
    ReplayRecorder? current;
    bool warned;

    public MissionRecorder(string folder, int seed, bool devKeys, float mouseSensitivity)
    {
        this.folder = folder;
        this.seed = seed;
        this.devKeys = devKeys;
        this.mouseSensitivity = mouseSensitivity;
    }

    /// <summary>The file the last finished mission went to, or null.</summary>
    public string? LastWritten { get; private set; }

    public float BeforeFrame(World world, float frameTime) => current?.BeforeFrame(world, frameTime) ?? frameTime;

    public void AfterFrame(World world) => current?.AfterFrame(world);

    public void SceneLoading(World world, int index)
    {
        Finish();
        // Levels of the game's build list only: the menu and the developer scenes are not missions.
        bool level = index >= 1 && index < GameScenes.BuildList.Count;
        if (!level || !GameSettings.Load(world.Store).KeepReplays) return;
        current = new ReplayRecorder(world, ReplayIdentity.Maker, StateHash.Instance, seed, devKeys, mouseSensitivity);
        current.SceneLoading(world, index);
    }

    /// <summary>Writes the mission being recorded, if any, and keeps the newest ten.</summary>
    public void Finish()
    {
        var recorder = current;
        current = null;
        if (recorder is not { Started: true, Frames: > 0 }) return;
        try
        {
            Directory.CreateDirectory(folder);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{Prefix}{stamp}-level{recorder.Scene}.npreplay"));
            recorder.ToFile().Save(path);
            LastWritten = path;
            Log.Info("replay", $"mission kept as {path}");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Warn("replay", $"cannot keep replays in \"{folder}\" ({e.Message}); the game plays on without them");
            warned = true;
        }
    }

    void Prune()
    {
        var files = Directory.GetFiles(folder, Prefix + "*.npreplay").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        for (int i = 0; i < files.Count - Kept; i++) File.Delete(files[i]);
    }
}
