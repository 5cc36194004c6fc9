/*
 * Runs the fuzz suite over each kind of input with a fixed seed and checks its report, then checks
 * the runner itself with a target that fails on purpose. The second test matters to the first: an
 * empty failure list means something only if faults do get reported.
 */
using Stepwise.Soak.Fuzz;

namespace Stepwise.Reliability.Tests;

public sealed class DamagedInputTests
{
    [Theory]
    [InlineData("settings", 400)]
    [InlineData("config", 600)]
    [InlineData("scene", 400)]
    [InlineData("logsetting", 400)]
    [InlineData("frames", 300)]
    public void The_game_survives_damaged_inputs_and_says_what_is_wrong(string kind, int inputs)
    {
        var report = FuzzSuite.Run(kind, inputs, seed: 2024);
        Assert.True(report.Failures.Count == 0, string.Join("\n\n", report.Failures));
        Assert.Equal(inputs, report.Inputs);

        // Damage that is always refused, or never, would mean the inputs miss what they aim at.
        if (kind != "settings")
        {
            // Both ends are inclusive: of 400 inputs, 1 to 399 may be accepted. Settings are
            // exempt here but must still have a refusal below.
            Assert.InRange(report.Accepted, 1, inputs - 1);
        }

        Assert.True(report.Refused > 0, "no input was refused");
    }

    [Fact]
    public void A_loader_fault_is_reported_with_the_input_that_caused_it()
    {
        using var target = new ThrowingTarget();
        // Five attempts reach both planned faults, at calls 2 and 4, and go on to a fifth call
        // after them.
        var report = FuzzRunner.Run(target, 5, seed: 1);
        Assert.Equal(2, report.Failures.Count);
        Assert.Contains("NullReferenceException", report.Failures[0], StringComparison.Ordinal);
        Assert.Contains("lost a value", report.Failures[1], StringComparison.Ordinal);
        Assert.NotNull(report.KeptInputs);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(report.KeptInputs, "throwing-1.bin")));
        // Reached only when the checks above pass, so a failing run leaves the kept inputs to look
        // at.
        Directory.Delete(report.KeptInputs, recursive: true);
    }

    private sealed class ThrowingTarget : FuzzTarget
    {
        private int _n;

        public override string Kind => "throwing";

        public override bool Attempt(Mutator mutator, out byte[] input, out string description)
        {
            // Both out values are set before any throw, so the caller's variables already hold
            // them when the exception arrives.
            input = [1, 2, 3];
            description = "fixed";
            // Counts before comparing, so the first call is 1; calls 1, 3 and 5 return true.
            return ++_n switch
            {
                2 => throw new NullReferenceException(),
                4 => throw new FuzzFaultException("lost a value"),
                _ => true,
            };
        }
    }
}
