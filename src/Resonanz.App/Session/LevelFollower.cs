namespace Resonanz.App.Session;

/// <summary>
/// The level a component shows, heard from the app's level game: it starts at the level standing
/// when it attaches and follows every applied change until it detaches.
/// </summary>
public sealed class LevelFollower
{
    private readonly AppState? state;
    private readonly Action<int> onChanged;
    private bool attached;

    /// <summary>A follower of <paramref name="state"/>; without one the level stays 0.</summary>
    public LevelFollower(AppState? state)
    {
        this.state = state;
        onChanged = level => Level = level;
    }

    /// <summary>The level applied last.</summary>
    public int Level { get; private set; }

    /// <summary>Starts following (takes the current level).</summary>
    public void Attach()
    {
        if (state is null || attached)
        {
            return;
        }
        Level = state.Levels.aktLevel;
        state.LevelChanged += onChanged;
        attached = true;
    }

    /// <summary>Stops following; the application's state no longer holds the component.</summary>
    public void Detach()
    {
        if (state is null || !attached)
        {
            return;
        }
        state.LevelChanged -= onChanged;
        attached = false;
    }
}
