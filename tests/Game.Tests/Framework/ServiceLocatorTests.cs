/*
 * Pins down how the service locator accepts, refuses and resolves registrations, including the
 * exact log text and level. The locator is static, so it is emptied before and after each test.
 * Tests capture the log around the call under test, then resolve the type to see what was stored.
 * Together the refusal cases fix the order of the checks: missing arguments, then the type being
 * an interface, then the instance implementing it, then an earlier registration.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public interface ILocatorProbe { }
public interface IOtherProbe { }
/// <summary>
/// Gives DeepProbe a path to ILocatorProbe through another interface, while DerivedProbe reaches it
/// through a base class; a check of directly declared interfaces alone would miss both.
/// </summary>
public interface IDerivedProbe : ILocatorProbe { }
public class Probe : ILocatorProbe { }
public class DerivedProbe : Probe { }
public class DeepProbe : IDerivedProbe { }
public class Unrelated { }

public class ServiceLocatorTests : IDisposable
{
    public ServiceLocatorTests() => CServiceLocator.ResetForTests();

    public void Dispose() => CServiceLocator.ResetForTests();

    /// <summary>
    /// Each row holds a label, the service type, the instance, and the expected level and text.
    /// Rows with two things wrong show which check wins: a null instance with a concrete type
    /// reports the instance. Missing arguments are warnings, mismatched types are errors.
    /// </summary>
    public static TheoryData<string, Type?, object?, LogLevel, string> Refusals => new()
    {
        { "both missing", null, null, LogLevel.Warning,
          "Registering service in service locater is failed because service type and service instance is null." },
        { "no instance", typeof(ILocatorProbe), null, LogLevel.Warning,
          "Registering ILocatorProbe in service locater is failed because service instance is null." },
        // the instance check comes before the interface check
        { "no instance, concrete type", typeof(Probe), null, LogLevel.Warning,
          "Registering Probe in service locater is failed because service instance is null." },
        { "no type", null, new Probe(), LogLevel.Warning,
          "Registering Probe in service locater is failed because service type is null." },
        { "concrete type", typeof(Probe), new Probe(), LogLevel.Error,
          "Service type is not an interface, you should register interface instead of concrete classes for service type argument." },
        // a concrete type that the instance is not either: still the interface error first
        { "unrelated concrete type", typeof(Unrelated), new Probe(), LogLevel.Error,
          "Service type is not an interface, you should register interface instead of concrete classes for service type argument." },
        { "not implemented", typeof(IOtherProbe), new Probe(), LogLevel.Error,
          "Service instance(Probe) is not implementing right interface (IOtherProbe)." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_registration_logs_its_text_and_stores_nothing(string _, Type? type, object? instance, LogLevel level, string text)
    {
        using var cap = Log.Capture();
        CServiceLocator.Register(type, instance);

        // Single also fails on a second line, so a refusal must stop at its first failed check
        // instead of reporting further ones.
        var line = Assert.Single(cap.Lines);
        Assert.Equal(level, line.Level);
        Assert.Equal(text, line.Text);
        // Without a type there is no key to look up, so the row is skipped here.
        if (type != null) Assert.Null(CServiceLocator.Resolve(type));
    }

    [Fact]
    public void Second_registration_is_refused_and_the_first_stays()
    {
        var first = new Probe();
        CServiceLocator.Register<ILocatorProbe>(first);
        // Capturing starts after the first registration, so the single line expected below belongs
        // to the second.
        using var cap = Log.Capture();
        CServiceLocator.Register<ILocatorProbe>(new Probe());

        var line = Assert.Single(cap.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("Type of 'ILocatorProbe' is already exist in Service Locator.", line.Text);
        Assert.Same(first, CServiceLocator.Resolve<ILocatorProbe>());
    }

    /// <summary>
    /// The instance is wrong on both counts, as its interface is already taken and it does not
    /// implement it, so the logged text tells which check ran first.
    /// </summary>
    [Fact]
    public void Implementation_check_comes_before_the_already_registered_check()
    {
        CServiceLocator.Register<ILocatorProbe>(new Probe());
        using var cap = Log.Capture();
        CServiceLocator.Register(typeof(ILocatorProbe), new Unrelated());

        Assert.Equal("Service instance(Unrelated) is not implementing right interface (ILocatorProbe).", Assert.Single(cap.Lines).Text);
    }

    [Theory]
    [InlineData(typeof(ILocatorProbe), typeof(DerivedProbe))] // through the base class
    [InlineData(typeof(ILocatorProbe), typeof(DeepProbe))]    // through another interface
    [InlineData(typeof(IDerivedProbe), typeof(DeepProbe))]
    public void Accepted_registration_stores_the_pair_silently(Type type, Type instanceType)
    {
        var instance = Activator.CreateInstance(instanceType)!;
        using var cap = Log.Capture();
        CServiceLocator.Register(type, instance);

        Assert.Empty(cap.Lines);
        Assert.Same(instance, CServiceLocator.Resolve(type));
    }

    /// <summary>
    /// A lookup that finds nothing is an ordinary result, and callers must handle the null
    /// themselves since no log line points to it. A null type, in contrast, is logged as a warning.
    /// </summary>
    [Fact]
    public void Resolve_of_an_unregistered_interface_is_null_and_silent()
    {
        using var cap = Log.Capture();
        Assert.Null(CServiceLocator.Resolve<IOtherProbe>());
        Assert.Null(CServiceLocator.Resolve(typeof(IOtherProbe)));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Resolve_without_a_type_warns_and_is_null()
    {
        using var cap = Log.Capture();
        Assert.Null(CServiceLocator.Resolve(null));
        var line = Assert.Single(cap.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("Null service type passed to Service Locator. This is not accepted behavior.", line.Text);
    }
}
