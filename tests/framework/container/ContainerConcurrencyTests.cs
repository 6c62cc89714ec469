/*
 * Stresses one container from six workers that bind, alias, make and release at the same time.
 * Each worker uses service names of its own and also two common services, shared and plain, where
 * the factory of plain makes shared in turn. Workers stop after two seconds or 20,000 rounds and
 * gather problems in one locked list, which the test requires to be empty at the end.
 */
namespace Quillon.Tests;

public class ContainerConcurrencyTests
{
    [Fact]
    public async Task ThreadsBindingMakingAndReleasing_NeitherDeadlockNorDisagree()
    {
        var container = new TestContainer();
        container.Bind("shared", (_, _) => new object(), true);
        container.Bind("plain", (c, _) => new Pair(c.Make("shared")!), false);

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var failures = new List<string>();

        async Task Worker(int id)
        {
            await Task.Yield();
            var round = 0;
            while (!stop.IsCancellationRequested && round < 20_000)
            {
                round++;
                var own = "svc-" + id + "-" + round;

                // A binding of this worker's own; alias through the binding (binding lock, then container lock).
                var bindData = (BindData)container.Bind(own, (_, _) => new Disposable(own), true);
                bindData.Alias(own + "-alias");

                var made = container.Make(own + "-alias");
                if (!ReferenceEquals(made, container.Make(own)))
                {
                    lock (failures)
                    {
                        failures.Add("shared instance differs for " + own);
                    }
                }

                var pair = (Pair)container.Make("plain")!;
                var shared = container.Make("shared");
                // Another worker may release shared between the two Make calls, so the objects can
                // differ and just their presence is checked.
                if (pair.Shared is null || shared is null)
                {
                    lock (failures)
                    {
                        failures.Add("missing shared");
                    }
                }

                if (round % 7 == 0)
                {
                    container.Release("shared");
                }

                // The cast is reached after Release succeeded; made must by then have been
                // disposed exactly once.
                if (!container.Release(own) || ((Disposable)made!).DisposeCount != 1)
                {
                    lock (failures)
                    {
                        failures.Add("release of " + own + " did not dispose once");
                    }
                }
            }
        }

        var workers = Enumerable.Range(0, 6).Select(i => Task.Run(() => Worker(i))).ToArray();
        var all = Task.WhenAll(workers);
        // The delay turns a deadlock into a failed assertion rather than a hung run.
        var finished = await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(60)));

        Assert.Same(all, finished);
        // Rethrows a worker's exception, which WhenAny does not do.
        await all;
        Assert.Empty(failures);
    }

    private sealed class Pair(object shared)
    {
        public object Shared { get; } = shared;
    }
}
