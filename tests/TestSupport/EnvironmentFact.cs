using System.Diagnostics.CodeAnalysis;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace CandyWorks.TestSupport;

/// <summary>
/// A fact that can find out only while it runs that what it needs is missing (no audio device opens,
/// the user can write anywhere, a tool is not installed): it calls <see cref="MissingEnvironment.Skip"/>
/// and is reported skipped with that reason, never passed. A reason known before the run still goes
/// into <see cref="FactAttribute.Skip"/>, as for any fact.
/// </summary>
[XunitTestCaseDiscoverer("CandyWorks.TestSupport.EnvironmentFactDiscoverer", "CandyWorks.TestSupport")]
[SuppressMessage("Performance", "CA1813:Avoid unsealed attributes", Justification = "The facts that also know a reason before the run derive from it.")]
public class EnvironmentFactAttribute : FactAttribute;

/// <summary>The theory form of <see cref="EnvironmentFactAttribute"/>: a case that calls <see cref="MissingEnvironment.Skip"/> is skipped.</summary>
[XunitTestCaseDiscoverer("CandyWorks.TestSupport.EnvironmentTheoryDiscoverer", "CandyWorks.TestSupport")]
public sealed class EnvironmentTheoryAttribute : TheoryAttribute;

/// <summary>Ends a test as skipped (in an <see cref="EnvironmentFactAttribute"/> or <see cref="EnvironmentTheoryAttribute"/> test).</summary>
public static class MissingEnvironment
{
    [DoesNotReturn]
    public static void Skip(string reason) => throw new MissingEnvironmentException(reason);
}

/// <summary>Thrown by <see cref="MissingEnvironment.Skip"/>; the environment tests' runner turns it into a skip.</summary>
public sealed class MissingEnvironmentException : Exception
{
    public MissingEnvironmentException()
    {
    }

    public MissingEnvironmentException(string message)
        : base(message)
    {
    }

    public MissingEnvironmentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

public sealed class EnvironmentFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        new EnvironmentTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
}

public sealed class EnvironmentTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        [new EnvironmentTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, dataRow)];

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        [new EnvironmentTheoryTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod)];
}

/// <summary>A test case whose failure by <see cref="MissingEnvironmentException"/> is reported as a skip.</summary>
public sealed class EnvironmentTestCase : XunitTestCase
{
    [Obsolete("For the runner's deserialisation only.", error: true)]
    public EnvironmentTestCase()
    {
    }

    public EnvironmentTestCase(IMessageSink diagnosticMessageSink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod testMethod, object[]? arguments = null)
        : base(diagnosticMessageSink, display, options, testMethod, arguments)
    {
    }

    public override Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
        SkippingBus.Run(messageBus, bus => base.RunAsync(diagnosticMessageSink, bus, constructorArguments, aggregator, cancellationTokenSource));
}

/// <summary>The theory whose data is read at run time, with the same skip.</summary>
public sealed class EnvironmentTheoryTestCase : XunitTheoryTestCase
{
    [Obsolete("For the runner's deserialisation only.", error: true)]
    public EnvironmentTheoryTestCase()
    {
    }

    public EnvironmentTheoryTestCase(IMessageSink diagnosticMessageSink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod testMethod)
        : base(diagnosticMessageSink, display, options, testMethod)
    {
    }

    public override Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
        SkippingBus.Run(messageBus, bus => base.RunAsync(diagnosticMessageSink, bus, constructorArguments, aggregator, cancellationTokenSource));
}

/// <summary>Passes the runner's messages on, a failure by <see cref="MissingEnvironmentException"/> as a skip with its message.</summary>
internal sealed class SkippingBus(IMessageBus inner) : IMessageBus
{
    private static readonly string SkipType = typeof(MissingEnvironmentException).FullName!;

    private int _skipped;

    public static async Task<RunSummary> Run(IMessageBus inner, Func<IMessageBus, Task<RunSummary>> run)
    {
        using var bus = new SkippingBus(inner);
        var summary = await run(bus).ConfigureAwait(false);
        summary.Failed -= bus._skipped;
        summary.Skipped += bus._skipped;
        return summary;
    }

    public bool QueueMessage(IMessageSinkMessage message)
    {
        if (message is ITestFailed failed && failed.ExceptionTypes.Length > 0 && failed.ExceptionTypes[0] == SkipType)
        {
            _skipped++;
            return inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages[0]));
        }

        return inner.QueueMessage(message);
    }

    public void Dispose()
    {
        // The runner owns the bus this one passes messages to.
    }
}
