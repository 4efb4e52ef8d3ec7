/*
 * Pins down how a callback held in a variable is run. ExecuteOnce takes the variable by reference
 * and empties it before the call, so neither a nested nor a later call can run the callback again;
 * Execute only calls, and accepts null.
 */
using Octoblock.Toolkit;

namespace Octoblock.Tests.Toolkit;

public class ActionUtilsTests
{
    [Fact]
    public void ExecuteOnce_clears_the_variable_before_the_call_so_a_reentering_callback_finds_nothing()
    {
        int calls = 0;
        // Starts out non-null, so the later null check proves that the callback ran and saw the
        // variable already emptied.
        Action? seenInside = () => { };
        Action? callback = null;
        callback = () =>
        {
            calls++;
            seenInside = callback;
            if (calls < 3) ActionUtils.ExecuteOnce(ref callback); // bounded, so a fault fails instead of overflowing
        };

        ActionUtils.ExecuteOnce(ref callback);
        ActionUtils.ExecuteOnce(ref callback);

        Assert.Equal(1, calls);
        Assert.Null(seenInside);
        Assert.Null(callback);
    }

    [Fact]
    public void ExecuteOnce_with_data_passes_it_and_clears_the_variable_first()
    {
        var got = new List<int>();
        Action<int>? callback = null;
        callback = n =>
        {
            got.Add(n);
            if (got.Count < 3) ActionUtils.ExecuteOnce(ref callback, n + 1);
        };

        // The callback itself re-enters with 7 + 1 and the next line offers 8 again; either one
        // getting through would put an 8 after the 7.
        ActionUtils.ExecuteOnce(ref callback, 7);
        ActionUtils.ExecuteOnce(ref callback, 8);

        Assert.Equal(new[] { 7 }, got);
    }

    [Fact]
    public void Execute_skips_an_unset_callback_and_leaves_a_set_one_in_place()
    {
        ActionUtils.Execute(null);
        ActionUtils.Execute<string>(null, "x");

        var got = new List<string>();
        Action<string> callback = got.Add;
        ActionUtils.Execute(callback, "a");
        ActionUtils.Execute(callback, "b");
        Assert.Equal(new[] { "a", "b" }, got);
    }
}
