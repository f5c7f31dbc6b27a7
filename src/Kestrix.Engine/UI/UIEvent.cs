/*
 * Carries widget events to their receivers by two routes: bindings stored as data, which name a
 * component and a method, and delegates added by code. Invoke on either event class runs the
 * bindings first, then the delegates, and logs what each one throws without stopping the rest. A
 * binding is looked up by reflection at its first call, not when it is added, and the result is
 * kept until its target changes. The generic event passes its value to every delegate, but to a
 * binding only where that binding asks for EventValue.
 */
using System.Reflection;

namespace Kestrix.Engine;

/// <summary>
/// None has to stay first: a PersistentCall that sets no argument relies on zero meaning a method
/// without parameters.
/// </summary>
public enum PersistentArgument { None, Bool, Int, Float, String, Object, EventValue }

/// <summary>
/// A binding made when the scene is built: call <see cref="method"/> on <see cref="target"/>, with an
/// optional fixed argument. Copies of a scene object carry it, pointing at the copies' components.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    /// <summary>
    /// The argument kind decides which one of the value fields below is read; the others are
    /// ignored.
    /// </summary>
    public Component? target;
    public string method = "";
    public PersistentArgument argument;
    public bool boolArgument;
    public int intArgument;
    public float floatArgument;
    public string? stringArgument;
    public EngineObject? objectArgument;

    // resolved on first use, per copy
    private Component? boundTo;
    /// <summary>
    /// Bind fills either this delegate or, for an Object argument, the method and argument array
    /// below, so Invoke may only use the one that fits the argument kind.
    /// </summary>
    private Delegate? bound;
    private MethodInfo? objectMethod;
    private object?[]? objectArgs;
    /// <summary>
    /// Set when the lookup finds no method; later calls then return at once, so the error is logged
    /// once and not at every event.
    /// </summary>
    private bool failed;

    /// <summary>
    /// T has to be the same at each call of one EventValue binding, because the kept delegate was
    /// made as Action&lt;T&gt; and is cast back to that type. A missing or destroyed target makes
    /// the call do nothing.
    /// </summary>
    internal void Invoke<T>(T eventValue)
    {
        if (target is null || target.IsDestroyed || failed) return;
        // Only a new target causes another lookup; method and argument kind are read at that
        // moment, while the fixed values are read afresh at each call.
        if (!ReferenceEquals(boundTo, target)) Bind<T>();
        if (failed) return;
        switch (argument)
        {
            case PersistentArgument.None: ((Action)bound!)(); break;
            case PersistentArgument.Bool: ((Action<bool>)bound!)(boolArgument); break;
            case PersistentArgument.Int: ((Action<int>)bound!)(intArgument); break;
            case PersistentArgument.Float: ((Action<float>)bound!)(floatArgument); break;
            case PersistentArgument.String: ((Action<string?>)bound!)(stringArgument); break;
            case PersistentArgument.EventValue: ((Action<T>)bound!)(eventValue); break;
            case PersistentArgument.Object:
                // A destroyed object is passed as null, so the receiver has to accept null here.
                objectArgs![0] = objectArgument is null || objectArgument.IsDestroyed ? null : objectArgument;
                try { objectMethod!.Invoke(target, objectArgs); }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    // Reflection wraps what the method throws; rethrowing the inner exception with
                    // its own stack trace lets the event log the real error, as it would for the
                    // delegate cases.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                }
                break;
        }
    }

    private void Bind<T>()
    {
        boundTo = target;
        bound = null;
        objectMethod = null;
        var type = target!.GetType();
        Type? param = argument switch
        {
            PersistentArgument.None => null,
            PersistentArgument.Bool => typeof(bool),
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.EventValue => typeof(T),
            _ => typeof(object),
        };
        // With an Object argument the type of the current object narrows the search; without an
        // object, the first method taking one reference-type parameter is chosen.
        var m = Find(type, method, param, argument == PersistentArgument.Object ? objectArgument?.GetType() : null);
        if (m is null)
        {
            failed = true;
            Debug.LogError($"UI binding: {type.Name} has no method {method}({param?.Name})");
            return;
        }
        if (argument == PersistentArgument.Object)
        {
            objectMethod = m;
            objectArgs = new object?[1];
            return;
        }
        // The delegate is closed over the target, so a call needs no reflection. An Int binding,
        // for example, becomes an Action<int>.
        Type delegateType = param is null ? typeof(Action) : typeof(Action<>).MakeGenericType(param);
        bound = Delegate.CreateDelegate(delegateType, target, m);
    }

    /// <summary>
    /// Walks from the component's own class up to, but not including, object, so a derived method
    /// wins over a base one of the same name. Going class by class with DeclaredOnly also reaches
    /// private methods of base classes, which a single search on the derived type would leave out.
    /// Only void instance methods count.
    /// </summary>
    private static MethodInfo? Find(Type type, string name, Type? param, Type? objectType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                // Without a parameter type only an empty parameter list fits; overloads that take
                // arguments are passed over.
                if (param is null) { if (ps.Length == 0) return m; continue; }
                if (ps.Length != 1) continue;
                var p = ps[0].ParameterType;
                if (param == typeof(object))
                {
                    // A parameter of a base type accepts a derived object, whereas the simple
                    // types below need an exact match: an Int binding does not find a method
                    // taking float.
                    if (!p.IsValueType && (objectType is null || p.IsAssignableFrom(objectType))) return m;
                }
                else if (p == param) return m;
            }
        }
        return null;
    }
}

/// <summary>
/// What a widget raises (a click, a new value). Listeners added by code are kept by this instance
/// only; <see cref="persistentCalls"/> are part of the scene and copied with it.
/// Persistent calls run first, then the listeners, in the order they were added; a throwing
/// listener is logged and the rest still run.
/// </summary>
[Serializable]
public class UIEvent
{
    public List<PersistentCall> persistentCalls = new();
    private Action[] listeners = Array.Empty<Action>();

    /// <summary>
    /// Counts bindings even when their target is gone or their method was not found.
    /// </summary>
    public int GetListenerCount() => listeners.Length + persistentCalls.Count;

    /// <summary>
    /// Builds a new array instead of changing the old one, so an Invoke in progress keeps going
    /// through the array it started with. Adding the same listener twice makes it run twice.
    /// </summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    /// <summary>
    /// Removes the first equal delegate, meaning same method and same target, and does nothing if
    /// there is none. With four listeners and i = 1, one is copied to the front and the last two
    /// move to places 1 and 2.
    /// </summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var a = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }

    /// <summary>Removes the listeners added by code; the scene's bindings stay.</summary>
    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    /// <summary>
    /// Neither target nor method name is checked here; a wrong name shows up as a logged error at
    /// the first Invoke.
    /// </summary>
    public PersistentCall AddPersistentListener(Component target, string method)
    {
        var c = new PersistentCall { target = target, method = method };
        persistentCalls.Add(c);
        return c;
    }

    public PersistentCall AddPersistentListener(Component target, string method, bool value) =>
        Add(new PersistentCall { target = target, method = method, argument = PersistentArgument.Bool, boolArgument = value });
    public PersistentCall AddPersistentListener(Component target, string method, int value) =>
        Add(new PersistentCall { target = target, method = method, argument = PersistentArgument.Int, intArgument = value });
    /// <summary>
    /// The literal's type picks the overload and so the method signature: 1 looks for a method
    /// taking int, 1f for one taking float.
    /// </summary>
    public PersistentCall AddPersistentListener(Component target, string method, float value) =>
        Add(new PersistentCall { target = target, method = method, argument = PersistentArgument.Float, floatArgument = value });
    public PersistentCall AddPersistentListener(Component target, string method, string value) =>
        Add(new PersistentCall { target = target, method = method, argument = PersistentArgument.String, stringArgument = value });
    public PersistentCall AddPersistentListener(Component target, string method, EngineObject value) =>
        Add(new PersistentCall { target = target, method = method, argument = PersistentArgument.Object, objectArgument = value });

    private PersistentCall Add(PersistentCall c)
    {
        persistentCalls.Add(c);
        return c;
    }

    public void Invoke()
    {
        var calls = persistentCalls;
        // Count is read at every step, so a binding added by a running call is still called in
        // this pass, unlike a listener added by code.
        for (int i = 0; i < calls.Count; i++)
        {
            // This event has no value; bool and false only fill the type parameter, which matters
            // for no argument kind but EventValue.
            try { calls[i].Invoke<bool>(false); }
            catch (Exception e) { Debug.LogException(e, calls[i].target); }
        }
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>An event with a value (a slider's number, a field's text).</summary>
[Serializable]
public class UIEvent<T>
{
    public List<PersistentCall> persistentCalls = new();
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int GetListenerCount() => listeners.Length + persistentCalls.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var a = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    /// <summary>Binds a method that takes the event's value.</summary>
    public PersistentCall AddPersistentListener(Component target, string method)
    {
        // EventValue makes the lookup demand a parameter of exactly T.
        var c = new PersistentCall { target = target, method = method, argument = PersistentArgument.EventValue };
        persistentCalls.Add(c);
        return c;
    }

    /// <summary>Binds a method without arguments.</summary>
    public PersistentCall AddPersistentListenerNoArgs(Component target, string method)
    {
        var c = new PersistentCall { target = target, method = method };
        persistentCalls.Add(c);
        return c;
    }

    public void Invoke(T value)
    {
        var calls = persistentCalls;
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i].Invoke(value); }
            catch (Exception e) { Debug.LogException(e, calls[i].target); }
        }
        // Taken after the bindings have run, so a listener that a binding adds or removes already
        // counts in this pass, while changes made by the listeners themselves wait for the next.
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
