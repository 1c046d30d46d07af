using System.Diagnostics;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Runs one input kind's seeded cases under a time bound. A case fails when its check says so or
/// throws anything; a case that never ends fails the whole campaign.
/// </summary>
internal static class FuzzCampaign
{
    public static readonly int Cases = LongRuns.Pick(3000, 20000);

    /// <summary>Runs <see cref="Cases"/> cases; <paramref name="check"/> judges how each one ended.</summary>
    public static FuzzResult Run(int seed, IReadOnlyList<byte[]> seeds, Func<byte[], Verdict> check)
    {
        var failures = new List<string>();
        var mutator = new JsonMutator(seed);
        var watch = Stopwatch.StartNew();
        int done = 0;
        int rejected = 0;
        var task = Task.Run(() =>
        {
            for (int i = 0; i < Cases; i++)
            {
                byte[] input = mutator.Mutate(seeds[i % seeds.Count]);
                string? failure;
                try
                {
                    Verdict verdict = check(input);
                    failure = verdict.Failure;
                    rejected += verdict.Rejected ? 1 : 0;
                }
                catch (Exception e)
                {
                    failure = $"unhandled {e.GetType().Name}: {e.Message}";
                }
                if (failure is not null)
                {
                    lock (failures)
                    {
                        failures.Add($"case {i} ({mutator.LastKind}): {failure} | input: {Preview(input)}");
                    }
                }
                Volatile.Write(ref done, i + 1);
            }
        });
        if (!task.Wait(TimeSpan.FromSeconds(120)))
        {
            failures.Add($"hung after {Volatile.Read(ref done)} cases (last kind {mutator.LastKind})");
        }
        return new FuzzResult(Volatile.Read(ref done), Volatile.Read(ref rejected), failures, watch.Elapsed);
    }

    private static string Preview(byte[] input)
    {
        string text = System.Text.Encoding.UTF8.GetString(input);
        return text.Length <= 200 ? text : text[..200] + "…";
    }
}
