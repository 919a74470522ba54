using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Plays small procedural animations on its object in answer to named triggers ("Start",
/// "Stop", "Highlight"). <see cref="Bind"/> tells which clip a trigger starts; a trigger
/// bound to no clip stops what plays and puts the object back in its pose from before the
/// clip. Triggers fired while the animator's object is inactive are kept: the clip plays
/// from its start once the object is active. Unknown triggers are counted and do nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip?> _bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _fired = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private float _time;
    private bool _restoreSaved;
    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private Vector3 _restScale;

    /// <summary>The clip now playing, if any.</summary>
    public AnimationClip? Playing => _playing;

    /// <summary>The last trigger fired, or null.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Makes <paramref name="trigger"/> start <paramref name="clip"/>; a null clip makes it stop the animator.</summary>
    public void Bind(string trigger, AnimationClip? clip) => _bindings[trigger] = clip;

    public void SetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        LastTrigger = trigger;
        _fired[trigger] = TimesFired(trigger) + 1;
        if (!_bindings.TryGetValue(trigger, out var clip))
            return;
        StopPlaying();
        if (clip is null)
            return;
        SaveRestPose();
        _playing = clip;
        _time = 0f;
        if (IsActiveAndEnabled)
            clip.Apply(Frame(0f));
    }

    /// <summary>How often <paramref name="trigger"/> has been fired.</summary>
    public int TimesFired(string trigger) => _fired.TryGetValue(trigger, out var count) ? count : 0;

    protected internal override void EveryFrame()
    {
        if (_playing is not { } clip)
            return;
        _time += Engine.Clock.FrameDelta;
        if (!clip.Loops && _time >= clip.Duration)
        {
            clip.Apply(Frame(clip.Duration));
            _playing = null;
            _restoreSaved = false;
            return;
        }

        clip.Apply(Frame(_time));
    }

    private AnimationFrame Frame(float time) => new(SceneObject, time, _restPosition, _restRotation, _restScale);

    private void SaveRestPose()
    {
        var transform = Transform;
        _restPosition = transform.LocalPosition;
        _restRotation = transform.LocalRotation;
        _restScale = transform.LocalScale;
        _restoreSaved = true;
    }

    private void StopPlaying()
    {
        if (_playing is null)
            return;
        _playing = null;
        if (!_restoreSaved)
            return;
        var transform = Transform;
        transform.LocalPosition = _restPosition;
        transform.LocalRotation = _restRotation;
        transform.LocalScale = _restScale;
        _restoreSaved = false;
    }
}
