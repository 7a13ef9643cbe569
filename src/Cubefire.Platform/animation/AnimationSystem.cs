/*
 * Steps the Animation and Animator components of a World with the frame's delta time. Their
 * OnEnable and OnDisable call Add and Remove on the system that Of returns, and AfterUpdate calls
 * Advance on the enabled ones, which moves time on and applies the pose.
 */
namespace Cubefire.Platform.Animation;

/// <summary>Moves every enabled clip player and animator of a World on, once per frame after Update.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private readonly World _world;
    private readonly List<Component> _players = [];
    private Component[] _frame = [];
    private bool _changed;

    private AnimationSystem(World world) => _world = world;

    public static AnimationSystem Of(World world) => world.GetService(static w => new AnimationSystem(w));

    // After the agents have moved, so animation sees where they went.
    public int Order => 0;

    public void Add(Component player)
    {
        if (_players.Contains(player))
            return;
        _players.Add(player);
        _changed = true;
    }

    public void Remove(Component player) => _changed |= _players.Remove(player);

    public void AfterUpdate()
    {
        if (_changed)
        {
            // The loop runs over this copy, so a player enabled or disabled during an Advance
            // changes only _players and the copy is renewed next frame.
            _frame = [.. _players];
            _changed = false;
        }
        var dt = _world.Time.deltaTime;
        foreach (var player in _frame)
        {
            // A player disabled earlier in this loop is still in _frame.
            if (!player.isActiveAndEnabled)
                continue;
            try
            {
                switch (player)
                {
                    case Animation animation: animation.Advance(dt); break;
                    case Animator animator: animator.Advance(dt); break;
                }
            }
            catch (Exception error)
            {
                Log.Error(error, $"Animation on {player.name} failed");
            }
        }
    }
}
