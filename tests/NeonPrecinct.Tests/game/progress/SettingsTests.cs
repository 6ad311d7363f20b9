/*
 * Checks that GameSettings survives a save and a load through a progress store, and that unusable
 * stored values give way to defaults. Most tests write to an in-memory store, load from it and
 * compare whole settings by value. The last one checks the Changed event instead, and needs a
 * current World before it subscribes.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using Xunit;

namespace NeonPrecinct.Tests.Progress;

public class SettingsTests
{
    [Fact]
    public void An_empty_store_loads_the_defaults()
    {
        var s = GameSettings.Load(new InMemoryProgressStore());
        Assert.Equal(GameSettings.Default, s);
        // Equality with Default would still hold if the defaults themselves changed, so the main
        // ones are pinned as plain values.
        Assert.Equal((1280, 720), (s.Width, s.Height));
        Assert.False(s.Fullscreen);
        Assert.True(s.VSync);
        Assert.Equal(0, s.FrameCap);
        Assert.Equal(InputBindings.CreateDefault().Serialize(), s.CreateBindings().Serialize());
    }

    [Fact]
    public void Saved_settings_load_back_unchanged()
    {
        var store = new InMemoryProgressStore();
        var bindings = InputBindings.CreateDefault();
        bindings.Rebind(InputAction.Fire, InputBinding.Of(Key.Space));
        // The size, both display flags and the frame cap all differ from the defaults, so one that
        // Save or Load left out would come back as its default and fail the comparison.
        var s = new GameSettings
        {
            Width = 2560, Height = 1440, Fullscreen = true, VSync = false, FrameCap = 144,
            FieldOfView = 90f, MouseSensitivity = 0.4f, InvertLook = true, Bindings = bindings.Serialize(),
        };
        s.Save(store);
        var back = GameSettings.Load(store);
        Assert.Equal(s, back);
        Assert.Contains(InputBinding.Of(Key.Space), back.CreateBindings().Get(InputAction.Fire));
    }

    /// <summary>
    /// Values are bad by range, by type or by content. Type counts even when the number would do: a
    /// field of view of 90 is accepted as a float but not as an int.
    /// </summary>
    public static TheoryData<string, Action<ProgressStore>> BadValues => new()
    {
        { "width too small", st => st.SetInt(SettingsKeys.ResolutionWidth, 10) },
        { "height too big", st => st.SetInt(SettingsKeys.ResolutionHeight, 100000) },
        { "negative width", st => st.SetInt(SettingsKeys.ResolutionWidth, -1280) },
        { "width stored as text", st => st.SetString(SettingsKeys.ResolutionWidth, "1920") },
        { "fullscreen not a flag", st => st.SetInt(SettingsKeys.Fullscreen, 7) },
        { "vsync stored as float", st => st.SetFloat(SettingsKeys.VSync, 0f) },
        { "frame cap too low", st => st.SetInt(SettingsKeys.FrameCap, 3) },
        { "frame cap negative", st => st.SetInt(SettingsKeys.FrameCap, -60) },
        { "fov NaN", st => st.SetFloat(SettingsKeys.FieldOfView, float.NaN) },
        { "fov too wide", st => st.SetFloat(SettingsKeys.FieldOfView, 500f) },
        { "fov stored as int", st => st.SetInt(SettingsKeys.FieldOfView, 90) },
        { "sensitivity infinite", st => st.SetFloat(SettingsKeys.MouseSensitivity, float.PositiveInfinity) },
        { "sensitivity zero", st => st.SetFloat(SettingsKeys.MouseSensitivity, 0f) },
        { "invert look negative", st => st.SetInt(SettingsKeys.InvertLook, -1) },
        { "bindings garbage", st => st.SetString(SettingsKeys.Bindings, "Fire=Key:NotAKey") },
        { "bindings stored as int", st => st.SetInt(SettingsKeys.Bindings, 5) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_reads_as_its_default(string what, Action<ProgressStore> spoil)
    {
        var store = new InMemoryProgressStore();
        spoil(store);
        // Comparing the whole settings also shows that the bad value disturbed no other field.
        Assert.True(GameSettings.Default == GameSettings.Load(store), what);
    }

    [Fact]
    public void One_bad_value_leaves_the_good_ones_alone()
    {
        var store = new InMemoryProgressStore();
        new GameSettings { FieldOfView = 80f, VSync = false }.Save(store);
        // Written after Save, which would otherwise replace it. The frame cap falls back to 0
        // while the two saved values remain.
        store.SetInt(SettingsKeys.FrameCap, 99999);
        var s = GameSettings.Load(store);
        Assert.Equal(80f, s.FieldOfView);
        Assert.False(s.VSync);
        Assert.Equal(0, s.FrameCap);
    }

    [Fact]
    public void Saving_tells_the_listeners()
    {
        GameSettings? seen = null;
        Action<GameSettings> listener = s => seen = s;
        World.Current = new World(); // the listeners are the running world's
        GameSettings.Changed += listener;
        try { new GameSettings { VSync = false }.Save(new InMemoryProgressStore()); }
        finally { GameSettings.Changed -= listener; }
        // No game step is run in between, so the listener must have been called during Save
        // itself.
        Assert.NotNull(seen);
        Assert.False(seen!.VSync);
    }
}
