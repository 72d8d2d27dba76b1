/*
 * Finds the events a layer's clip passes in one step and turns each into a reflected method call
 * on the object's components. AdvanceLayer calls FireEvents after storing the new clip time;
 * Dispatch then looks the method up by name, and TryConvert fits the argument to its parameter.
 * Handlers may switch state or stop the animator, so FireEvents checks the layer's version and
 * Effective after each event and gives up when either has changed.
 */
using System.Globalization;
using System.Reflection;

namespace Wheelie.Platform;

// Clip events: which ones a step of clip time passes, and the call of each on the components of the object.
public sealed partial class Animator
{
    /// <summary>Fires the events between two clip times: forwards in time order over (from, to], backwards in
    /// reverse order over [to, from); the starting time itself counts right after the state was entered.</summary>
    private void FireEvents(AnimationClip clip, float len, float from, float to, bool inclusive, LayerState ls, int version)
    {
        var events = clip.Events;
        if (len <= 0f)
        {
            // A clip without length has no range to pass, so its events fire once, on the first
            // step after entry.
            if (!inclusive) return;
            foreach (var e in events)
            {
                Dispatch(e);
                // A handler that plays another state or restarts the controller raises Version;
                // the remaining events belong to a state already left.
                if (ls.Version != version || !Effective) return;
            }
            return;
        }
        bool loop = clip.Wrap == WrapMode.Loop;
        if (to >= from)
        {
            // Looping times are not wrapped, so k counts laps: with length 2, from 1.5 to 4.5
            // covers laps 0 to 2, and an event at 0.5 fires at 2.5 and 4.5.
            int k0 = loop ? (int)MathF.Floor(from / len) : 0, k1 = loop ? (int)MathF.Floor(to / len) : 0;
            // Bounds the work of a huge step or tiny clip to the last 101 laps.
            if (k1 - k0 > 100) k0 = k1 - 100;
            for (int k = k0; k <= k1; k++)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    float t = events[i].Time + k * len;
                    // Leaving early relies on the events being sorted by ascending time.
                    if (t > to) break;
                    if (t < from || (t == from && !inclusive)) continue;
                    Dispatch(events[i]);
                    if (ls.Version != version || !Effective) return;
                }
            }
        }
        else
        {
            // Floor keeps laps right below zero: with length 2, from 0.5 to -1.5 covers laps 0 and
            // -1, so an event at 1 fires at -1.
            int k0 = loop ? (int)MathF.Floor(from / len) : 0, k1 = loop ? (int)MathF.Floor(to / len) : 0;
            if (k0 - k1 > 100) k1 = k0 - 100;
            for (int k = k0; k >= k1; k--)
            {
                for (int i = events.Count - 1; i >= 0; i--)
                {
                    float t = events[i].Time + k * len;
                    if (t < to) break;
                    if (t > from || (t == from && !inclusive)) continue;
                    Dispatch(events[i]);
                    if (ls.Version != version || !Effective) return;
                }
            }
        }
    }

    /// <summary>Calls the event's method on every component of this object that has it; a missing name does nothing.</summary>
    private void Dispatch(AnimationEvent e)
    {
        if (e.Method.Length == 0) return;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            // The overload matching the presence of an argument wins; the fallback drops the
            // argument or receives a default.
            var m = e.Argument != null
                ? Scheduler.FindMethod(type, e.Method, 1) ?? Scheduler.FindMethod(type, e.Method, 0)
                : Scheduler.FindMethod(type, e.Method, 0) ?? Scheduler.FindMethod(type, e.Method, 1);
            if (m == null) continue;
            object?[]? args = null;
            var ps = m.GetParameters();
            if (ps.Length == 1)
            {
                if (!TryConvert(e.Argument, ps[0].ParameterType, out var a))
                {
                    Host.Log($"{SceneObject.Name}/Animator: event '{e.Method}' at {e.Time.ToString(CultureInfo.InvariantCulture)}: cannot pass '{e.Argument}' as {ps[0].ParameterType.Name}");
                    continue;
                }
                args = [a];
            }
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { Host.ReportError(c, ex.InnerException ?? ex); }
            // A mere state change does not stop the round: the other components still get this
            // event.
            if (!Effective) return;
        }
    }

    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        if (value == null)
        {
            // A missing argument converts to the type's default, such as 0 for an int.
            result = type.IsValueType ? Activator.CreateInstance(type) : null;
            return true;
        }
        if (type.IsInstanceOfType(value)) { result = value; return true; }
        try
        {
            if (type.IsEnum)
            {
                result = value is string s ? Enum.Parse(type, s, ignoreCase: false) : Enum.ToObject(type, Convert.ToInt32(value, CultureInfo.InvariantCulture));
                return true;
            }
            if (type == typeof(string)) { result = Convert.ToString(value, CultureInfo.InvariantCulture); return true; }
            if (value is IConvertible && (type.IsPrimitive || type == typeof(decimal)))
            {
                // The invariant culture reads "1.5" alike under any locale; for an int it throws,
                // which ends in false.
                result = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
        }
        return false;
    }
}
