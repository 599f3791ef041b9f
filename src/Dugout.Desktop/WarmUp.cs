using System.Reflection;
using System.Runtime.CompilerServices;
using Dugout.Core;
using Dugout.Discovery.Cards;

namespace Dugout.Desktop;

/// <summary>
/// Does on a background thread, while the entry screen shows, what the first frame of each screen
/// would otherwise stop for: loading the date data of the cultures and compiling the app's code.
/// </summary>
public static class WarmUp
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public static void InBackground()
    {
        var thread = new Thread(() =>
        {
            Dates();
            var own = OwnTypes();
            // the closed generic types first: home's first frame needs them (the card column's
            // index of views alone is some 60 methods, 7-15 ms when compiled on the UI thread)
            foreach (var type in ClosedGenerics(own)) Prepare(type);
            foreach (var type in own) Prepare(type);
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up" };
        thread.Start();
    }

    /// <summary>
    /// Formats and parses a match time the way the cards do: the first use loads the cultures' date
    /// data (10-18 ms), which would otherwise fall into the frame that shows the first card.
    /// </summary>
    static void Dates()
    {
        var now = DateTime.Now;
        var start = MatchTime.FormatStart(now);
        MatchTime.TryParse(start, out _);
        MatchTime.TryParse(MatchTime.FormatFinish(now), out _);
        CardBase.DateTimeText(start, now, now);
    }

    static Type[] OwnTypes()
    {
        var types = new List<Type>();
        foreach (var assembly in new[] { typeof(DugoutApp).Assembly, typeof(Program).Assembly })
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.OfType<Type>()); }
        }
        return types.Select(t => t.ContainsGenericParameters ? OverObject(t) : t).OfType<Type>().ToArray();
    }

    /// <summary>A generic type of ours closed over object: its code is the one every reference type shares.</summary>
    static Type? OverObject(Type t)
    {
        if (!t.IsGenericTypeDefinition) return null;
        try { return t.MakeGenericType(t.GetGenericArguments().Select(_ => typeof(object)).ToArray()); }
        catch (ArgumentException) { return null; } // a constraint object does not meet
    }

    /// <summary>
    /// The generic types over value types that our fields and locals close (a sorted index by
    /// int, a list of structs) and the ones those hold in turn: a method of one of those is not
    /// compiled by preparing our own methods, nor found ready in the framework.
    /// </summary>
    static List<Type> ClosedGenerics(Type[] own)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        var next = new List<Type>();
        void Consider(Type t)
        {
            while (t.HasElementType) t = t.GetElementType()!;
            if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !seen.Add(t)) return;
            // over reference types only, the shared code is there already
            if (!t.GenericTypeArguments.Any(a => a.IsValueType) && !(t.IsValueType && t.Assembly != typeof(object).Assembly)) return;
            found.Add(t);
            next.Add(t);
        }
        foreach (var type in own)
        {
            try
            {
                foreach (var f in type.GetFields(Declared)) Consider(f.FieldType);
                foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    if (m.ContainsGenericParameters) continue;
                    if (m.GetMethodBody() is { } body) foreach (var local in body.LocalVariables) Consider(local.LocalType);
                }
            }
            catch (Exception) { } // a type that cannot be looked into is compiled when first used, as always
        }
        // what those hold: a sorted dictionary's set, its nodes, their enumerators
        for (int depth = 0; depth < 3 && next.Count > 0; depth++)
        {
            var level = next.ToArray();
            next.Clear();
            foreach (var t in level)
            {
                try
                {
                    if (t.BaseType is { } b) Consider(b);
                    foreach (var f in t.GetFields(Declared)) Consider(f.FieldType);
                    foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                        if (n.IsGenericTypeDefinition && n.GetGenericArguments().Length == t.GenericTypeArguments.Length)
                            Consider(n.MakeGenericType(t.GenericTypeArguments));
                }
                catch (Exception) { }
            }
        }
        return found;
    }

    static void Prepare(Type type)
    {
        var instantiation = type.IsConstructedGenericType ? type.GenericTypeArguments.Select(a => a.TypeHandle).ToArray() : null;
        MethodBase[] methods;
        try { methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).ToArray(); }
        catch (Exception) { return; }
        foreach (var declared in methods)
        {
            if (declared.IsAbstract) continue;
            try
            {
                var method = declared;
                // a generic method over reference types: the shared code
                if (method is MethodInfo { IsGenericMethodDefinition: true } generic)
                    method = generic.MakeGenericMethod(generic.GetGenericArguments().Select(_ => typeof(object)).ToArray());
                if (method.GetMethodBody() == null) continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }
            catch (Exception) { } // a method that cannot be compiled ahead is compiled when it first runs, as always
        }
    }
}
