using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>
/// Runs the collection of multisampled windows after every other one. Raylib keeps the
/// multisampling flag for every later window of a process, so a test that turns it on would
/// otherwise change what the window tests after it draw.
/// </summary>
public sealed class MultisampledLast : ITestCollectionOrderer
{
    public const string Name = "Multisampled windows";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName == Name);
}

/// <summary>Runs a class's tests in the order of their names, for tests whose windows change what later ones get.</summary>
public sealed class InNameOrder : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases)
        where TTestCase : ITestCase =>
        testCases.OrderBy(t => t.TestMethod.Method.Name, StringComparer.Ordinal);
}
