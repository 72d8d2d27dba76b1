namespace Wheelie.Game;

/// <summary>An integer setting with its default and its range (both ends included).</summary>
public class IntSetting(string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue) : Setting(key)
{
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    /// <summary>The stored value clamped into the range; the default when the key is absent or there is no store.</summary>
    public int Read(SettingsStore? store) => store == null ? Default : Math.Clamp(store.GetInt(Key, Default), Min, Max);

    /// <summary>Stores <paramref name="value"/>, clamped into the range.</summary>
    public void Write(SettingsStore? store, int value) => store?.SetInt(Key, Math.Clamp(value, Min, Max));

    /// <summary>Adds <paramref name="amount"/> to the stored value, stopping at the ends of the range.</summary>
    public void Add(SettingsStore? store, long amount)
    {
        if (store == null) return;
        Write(store, (int)Math.Clamp(Read(store) + amount, Min, Max));
    }
}
