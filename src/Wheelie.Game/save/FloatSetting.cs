namespace Wheelie.Game;

/// <summary>A float setting with its default and its range; a stored value that is not a number reads as the default.</summary>
public sealed class FloatSetting(string key, float defaultValue, float min, float max) : Setting(key)
{
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public float Read(SettingsStore? store)
    {
        if (store == null) return Default;
        float v = store.GetFloat(Key, Default);
        return float.IsNaN(v) ? Default : Math.Clamp(v, Min, Max);
    }

    public void Write(SettingsStore? store, float value) => store?.SetFloat(Key, float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max));
}
