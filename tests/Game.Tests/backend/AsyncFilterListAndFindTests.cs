/*
 * Checks a search that cuts a list into chunks, runs them in parallel and returns the first
 * accepted result. getResultFromThreads receives a function that makes the work for one range, and
 * a predicate that accepts or refuses its result. WhenFirst is tested separately: it returns the
 * first task that passes its predicate, or null once all have finished without one.
 */
using System.Collections.Concurrent;
using CountryFlags;

namespace SkyHopper.Tests.Backend;

public sealed class AsyncFilterListAndFindTests
{
    [Theory]
    [InlineData(252, 20, 13, 240)]
    [InlineData(40, 20, 2, 20)]
    [InlineData(41, 20, 3, 40)]
    [InlineData(5, 20, 1, 0)]
    public async Task The_list_is_cut_into_chunks_the_last_taking_the_rest(int count, int perChunk, int chunks, int lastFrom)
    {
        // The chunks may run on several threads at once and finish in any order, so they are
        // collected in a concurrent bag and sorted before the checks.
        var ranges = new ConcurrentBag<(int From, int To)>();
        var list = Enumerable.Range(0, count).ToArray();
        // Each chunk returns -1, which the predicate refuses, so no early hit can end the search.
        // With 252 items, twelve full chunks cover 0 to 240 and the thirteenth takes the last 12;
        // with 40 there is no empty third chunk.
        var result = await AsyncFilterListAndFind.getResultFromThreads<int, int>(list,
            (from, to, l) => () => { ranges.Add((from, to)); return -1; }, r => r >= 0, perChunk);

        Assert.Equal(default, result); // nothing found: the type's default, after every chunk ran
        var sorted = ranges.OrderBy(r => r.From).ToList();
        Assert.Equal(chunks, sorted.Count);
        Assert.Equal(lastFrom, sorted[^1].From);
        Assert.Equal(count, sorted[^1].To);
        // The end of a range is exclusive, so it must equal the next start, or items would be
        // skipped or searched twice.
        for (int i = 1; i < sorted.Count; i++) Assert.Equal(sorted[i - 1].To, sorted[i].From);
    }

    [Fact]
    public async Task The_first_chunk_to_finish_with_a_hit_wins_not_the_lowest()
    {
        var list = Enumerable.Range(0, 60).ToArray();
        using var lowChunkMayGo = new ManualResetEventSlim(false);
        var result = await AsyncFilterListAndFind.getResultFromThreads<int, int>(list, (from, to, l) => () =>
        {
            // Holds a hit in the lowest chunk back until the answer is in. The time limit keeps a
            // search that waits for this chunk from hanging the test.
            if (from == 0) { lowChunkMayGo.Wait(TimeSpan.FromSeconds(10)); return 1; }
            if (from == 40) return 41;
            return -1;
        }, r => r >= 0, 20);
        lowChunkMayGo.Set();
        Assert.Equal(41, result);
    }

    [Fact]
    public async Task WhenFirst_skips_refused_and_failed_tasks_and_answers_none_when_all_are_done()
    {
        var refused = Task.FromResult(-1);
        var failed = Task.FromException<int>(new InvalidOperationException("boom"));
        var cancelled = Task.FromCanceled<int>(new CancellationToken(true));
        // The predicate must look at IsCompletedSuccessfully first, because Result throws for a
        // failed or cancelled task.
        var none = await AsyncFilterListAndFind.WhenFirst([refused, failed, cancelled], t => t.IsCompletedSuccessfully && t.Result >= 0);
        Assert.Null(none);

        var late = new TaskCompletionSource<int>();
        // The second task is still open, so the answer has to come without waiting for it.
        var chosenTask = AsyncFilterListAndFind.WhenFirst([refused, late.Task, Task.FromResult(7)], t => t.IsCompletedSuccessfully && t.Result >= 0);
        var chosen = await chosenTask;
        Assert.Equal(7, await chosen!);
        late.SetResult(9); // a later hit changes nothing
        Assert.Equal(7, await (await chosenTask)!);
    }

    [Fact]
    public async Task WhenFirst_answers_none_even_when_the_last_task_was_cancelled()
    {
        var last = new TaskCompletionSource<int>();
        var answer = AsyncFilterListAndFind.WhenFirst([Task.FromResult(-1), last.Task], t => t.IsCompletedSuccessfully && t.Result >= 0);
        last.SetCanceled();
        // Racing against a delay turns an answer that never comes into a failed check instead of a
        // test that hangs.
        var finished = await Task.WhenAny(answer, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Same(answer, finished);
        Assert.Null(await answer);
    }

    [Fact]
    public async Task WhenFirst_with_a_throwing_predicate_still_answers()
    {
        // An exception from the predicate counts as a refusal, so the caller gets null and not the
        // exception.
        var answer = await AsyncFilterListAndFind.WhenFirst([Task.FromResult(1)], _ => throw new InvalidOperationException());
        Assert.Null(answer);
    }
}
