using System.Reflection;
using Quillmarsh.Engine;
using Xunit.Sdk;

[assembly: Quillmarsh.Tests.FailOnUnexpectedErrors]

namespace Quillmarsh.Tests;

/// <summary>
/// Says that a test provokes logged errors on purpose: errors holding one of the fragments are
/// allowed (no fragments: any error). On a class, it holds for each of its tests.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true)]
public sealed class ExpectsLoggedErrorsAttribute(params string[] fragments) : Attribute
{
    public IReadOnlyList<string> Fragments { get; } = fragments;
}

/// <summary>
/// Fails every test that logged an error it did not declare with <see cref="ExpectsLoggedErrorsAttribute"/>:
/// a behaviour that throws is caught and logged by the world, so without this a test could pass
/// over a broken frame. Tests in one assembly run one at a time, so every error seen between
/// Before and After is the running test's (background threads included).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnUnexpectedErrorsAttribute : BeforeAfterTestAttribute
{
    private static readonly object Gate = new();
    private static readonly List<string> Errors = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        lock (Gate) Errors.Clear();
        Log.Observer = (level, message) =>
        {
            if (level != LogLevel.Error) return;
            lock (Gate) Errors.Add(message);
        };
    }

    public override void After(MethodInfo methodUnderTest)
    {
        Log.Observer = null;
        string[] seen;
        lock (Gate)
        {
            seen = Errors.ToArray();
            Errors.Clear();
        }
        var allowed = methodUnderTest.GetCustomAttributes<ExpectsLoggedErrorsAttribute>()
            .Concat(methodUnderTest.DeclaringType?.GetCustomAttributes<ExpectsLoggedErrorsAttribute>() ?? [])
            .ToList();
        bool any = allowed.Any(a => a.Fragments.Count == 0);
        var unexpected = seen.Where(e => !any && !allowed.Any(a => a.Fragments.Any(f => e.Contains(f, StringComparison.Ordinal)))).ToList();
        if (unexpected.Count > 0)
            throw new XunitException($"{unexpected.Count} unexpected error(s) logged (mark the test [ExpectsLoggedErrors(...)] if it provokes them):\n"
                + string.Join("\n", unexpected.Take(10)));
    }
}
