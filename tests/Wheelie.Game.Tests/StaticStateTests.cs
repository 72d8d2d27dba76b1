/*
 * Guards the reset of the game's static state between tests. Reflection collects the writable
 * static fields, each gets a value different from its first one, and a new TestHost must then put
 * them all back. A second test scans this assembly for classes that name a different collection.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Wheelie.Platform;

namespace Wheelie.Game.Tests;

/// <summary>
/// The first test overwrites statics that the whole program shares, so nothing else that uses them
/// may run beside it.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class StaticStateTests
{
    /// <summary>Every writable static field of the game, the shared instances of its single-instance types included.</summary>
    private static IEnumerable<FieldInfo> GameStaticFields()
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var game = typeof(GameStatics).Assembly;
        foreach (var type in game.GetTypes())
        {
            // Statics of an open generic type cannot be read or set without type arguments; the
            // singletons' closed forms are picked up from the base types below.
            if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var f in type.GetFields(all))
                if (!f.IsInitOnly && !f.IsLiteral) yield return f;   // auto-properties' backing fields included
            // The instance field belongs to the closed base Singleton<type>, not to the type
            // itself. Requiring the argument to be this very type keeps a subclass from listing
            // the field a second time.
            for (var b = type.BaseType; b != null; b = b.BaseType)
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Singleton<>) && b.GetGenericArguments()[0] == type)
                    yield return b.GetField(nameof(Singleton<BikeController>.instance))!;
        }
    }

    /// <summary>
    /// Gives a value that differs from the present one, such as 7 for a null int?. The order of
    /// arms matters: strings, arrays and delegates are classes too and must be caught before the
    /// uninitialized-object arm. A type without an arm throws, so a new kind of static has to be
    /// added here.
    /// </summary>
    private static object? Changed(FieldInfo f) => f.FieldType switch
    {
        var t when t == typeof(bool) => !(bool)f.GetValue(null)!,
        var t when t == typeof(int) => (int)f.GetValue(null)! + 7,
        var t when t == typeof(int?) => ((int?)f.GetValue(null) ?? 0) + 7,
        var t when t == typeof(float) => (float)f.GetValue(null)! + 0.5f,
        var t when t == typeof(float?) => ((float?)f.GetValue(null) ?? 0f) + 0.5f,
        var t when t == typeof(string) => (string?)f.GetValue(null) + "changed",
        var t when t.IsArray => Array.CreateInstance(t.GetElementType()!, 1),
        var t when t == typeof(OnlineLevel?) => OnlineLevel.Shipped(((OnlineLevel?)f.GetValue(null))?.Number + 7 ?? 7),
        var t when t == typeof(System.Numerics.Vector3?) => ((System.Numerics.Vector3?)f.GetValue(null) ?? default) + System.Numerics.Vector3.One,
        var t when typeof(Delegate).IsAssignableFrom(t) => Delegate.CreateDelegate(t, typeof(StaticStateTests).GetMethod(nameof(NoObject), BindingFlags.NonPublic | BindingFlags.Static)!),
        var t when t.IsClass && !t.IsAbstract && t != typeof(string) => RuntimeHelpers.GetUninitializedObject(t),
        var t when t == typeof(ITemplate) => new NoTemplate(),
        var t => throw new NotSupportedException($"{f.DeclaringType}.{f.Name} is a {t}: teach this test how to change it."),
    };

    /// <summary>
    /// Target for the delegate fields; CreateDelegate throws if a field's delegate type does not
    /// fit this signature.
    /// </summary>
    private static SceneObject? NoObject() => null;

    /// <summary>
    /// An interface has no uninitialized object to make, so this class supplies one that differs
    /// from whatever the field held.
    /// </summary>
    private sealed class NoTemplate : ITemplate
    {
        public string Name => "none";

        public SceneObject Build(Host host) => throw new NotSupportedException();
    }

    [Fact]
    public void A_new_test_host_puts_every_game_static_back_to_its_first_value()
    {
        var fields = GameStaticFields().ToList();
        // Two known fields, one found by each route, show that the search works; an empty list
        // would pass the rest of the test.
        Assert.Contains(fields, f => f.Name == nameof(GameManager.isRevive));
        Assert.Contains(fields, f => f.DeclaringType == typeof(Singleton<BikeController>));

        // Run first, so the recorded values are the starting ones and not leftovers of an earlier
        // test.
        GameStatics.Reset();
        var first = fields.ToDictionary(f => f, f => f.GetValue(null));
        // Without this, a field the reset forgets would still hold its first value and go
        // unnoticed.
        foreach (var f in fields) f.SetValue(null, Changed(f));

        using var t = new TestHost();
        // Equals compares by reference where a class has no equality of its own, so a reset that
        // builds a new object in a static is reported as well.
        var missed = fields.Where(f => !Equals(f.GetValue(null), first[f])).Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        Assert.Empty(missed);
    }

    [Fact]
    public void Test_classes_that_pick_a_collection_pick_the_one_for_static_state()
    {
        // A class in a collection of another name runs beside the static-state tests and races them for the statics.
        var elsewhere =
            from t in typeof(StaticStateTests).Assembly.GetTypes()
            from a in t.GetCustomAttributesData()
            where a.AttributeType == typeof(CollectionAttribute) && (string?)a.ConstructorArguments[0].Value != SingletonCollection.Name
            select t.Name;
        // A failure lists the names of the offending classes. Classes without the attribute are
        // not looked at.
        Assert.Empty(elsewhere);
    }
}
