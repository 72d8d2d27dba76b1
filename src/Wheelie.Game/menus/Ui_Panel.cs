using System.Collections;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A panel that opens by playing one clip forwards and closes by playing it backwards, firing its callback records
/// in order while opening and in reverse order while closing. The clip's animation events call
/// <see cref="Animation_Trigger"/>, <see cref="Disable_Gameobject"/> and <see cref="Disable_Controller"/>.
/// </summary>
public class Ui_Panel : Component
{
    public const string SpeedParameter = "Speed";

    public List<Events> _Events = new();
    public bool Animated;

    /// <summary>Plays the clip; lives on the panel's own object so the clip's events reach this component.</summary>
    public Animator? controller;

    /// <summary>The open clip; the controller state that plays it carries the same name.</summary>
    public string Clip = "";
    public float Enable_Speed = 1f;
    public float Disable_Speed = 1f;
    public bool CustomSpeeds;
    public bool autostart;
    public string last_clip = "";
    public int trigger_index;
    public bool isActive;

    protected override void OnEnable()
    {
        if (autostart) Enable(true);
    }

    public virtual void Enable(bool force_enable)
    {
        if (!force_enable && isActive) return;
        isActive = true;
        SceneObject.SetActive(true);
        if (!Animated || controller == null) return;
        controller.Enabled = true;
        controller.SetFloat(SpeedParameter, CustomSpeeds ? Enable_Speed : 1f);
        controller.Play(Clip, 0, 0f);
        trigger_index = 0;
    }

    public virtual void Disable(bool force_disable)
    {
        if (!Animated || controller == null)
        {
            SceneObject.SetActive(false);
            isActive = false;
            return;
        }
        if (!force_disable && !isActive) return;
        isActive = false;
        controller.Enabled = true;
        controller.SetFloat(SpeedParameter, CustomSpeeds ? -Disable_Speed : -1f);
        controller.Play(Clip, 0, 1f);
        trigger_index = _Events.Count - 1;
    }

    public void Animation_Trigger()
    {
        if (trigger_index < 0 || trigger_index >= _Events.Count) return;
        StartRoutine(delay_call(_Events[trigger_index].frames_delay, FireCurrent));
    }

    private void FireCurrent()
    {
        if (trigger_index >= 0 && trigger_index < _Events.Count) _Events[trigger_index].fun_evnt.Invoke();
        trigger_index += isActive ? 1 : -1;
    }

    public void Disable_Gameobject()
    {
        if (isActive) return;
        StartRoutine(delay_call(2, () => SceneObject.SetActive(false)));
    }

    public void Disable_Controller()
    {
        if (!isActive) return;
        StartRoutine(delay_call(2, () => { if (controller != null) controller.Enabled = false; }));
    }

    /// <summary>Waits for the end of the frame <paramref name="frames"/> times, then runs the callback (at once for 0 or less).</summary>
    public IEnumerator delay_call(int frames, Action callback)
    {
        for (int i = 0; i < frames; i++) yield return WaitEndOfFrame.Instance;
        callback();
    }
}
