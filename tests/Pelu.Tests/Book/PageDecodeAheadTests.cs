/*
 * Checks that the flipper asks the store for the next pages before they are needed and copes when
 * they come late. The constructor replaces the fixture's texture loader with one that may run on
 * the worker, notes file and thread, and holds page C's files while the gate is shut. Tests open
 * the book at a letter, let decodes finish or stall, then turn and look at the materials. The
 * decode list is shared between threads and is touched under its lock.
 */
using Pelu.Book;
using Platform.Rendering;
using Platform.Resources;
using Xunit;
using static Pelu.Book.PageFlipper;

namespace Pelu.Tests.Book;

/// <summary>The flipper's pages decoded ahead on the store's worker, and a turn whose pages are not ready yet.</summary>
public sealed class PageDecodeAheadTests : IDisposable
{
    /// <summary>
    /// Real time, not simulated: it bounds both the worker's wait at the gate and the polling
    /// loops, so a stuck decode fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly BookFixture _book = new();
    /// <summary>
    /// Starts open, so decoding is held up just in the tests that reset it before opening the book.
    /// </summary>
    private readonly ManualResetEventSlim _gate = new(true);
    private readonly List<(string File, int Thread)> _decodes = [];
    /// <summary>
    /// Compared with the thread noted by the loader to prove that a page was decoded off the test's
    /// own thread.
    /// </summary>
    private readonly int _main = Environment.CurrentManagedThreadId;

    public PageDecodeAheadTests()
    {
        // The fixture's page textures, decodable on the worker; while the gate is shut, page C's wait at it.
        _book.world.resources.RegisterLoader<Texture2D>([".tex"], (_, file) =>
        {
            // Noted before the wait at the gate, so a file in the list may still be decoding; that
            // is why the polling loops also ask IsPrefetching.
            lock (_decodes)
            {
                _decodes.Add((Path.GetFileName(file), Environment.CurrentManagedThreadId));
            }

            if (Path.GetFileName(file).StartsWith("page_C", StringComparison.Ordinal) && !_gate.Wait(Patience))
            {
                throw new TimeoutException("the test never opened the gate");
            }

            return new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file) };
        }, anyThread: true);
    }

    public void Dispose()
    {
        // The gate opens first, so a worker waiting at it can finish before the world shuts down,
        // and it is disposed last because a decode may use it until then.
        _gate.Set();
        _book.Dispose();
        _gate.Dispose();
    }

    private PageFlipper Flipper => _book.flipper;

    private ResourceStore Store => _book.world.resources;

    /// <summary>
    /// Hands out a copy taken under the lock, so a caller can go through it while the worker adds
    /// more.
    /// </summary>
    private List<(string File, int Thread)> Decodes()
    {
        lock (_decodes)
        {
            return [.. _decodes];
        }
    }

    private void UntilNothingDecoding()
    {
        DateTime end = DateTime.UtcNow + Patience;
        // An empty list means that no decode has begun, which must not pass for finished. No frame
        // is stepped while waiting, so the flipper stays where it is.
        while (Decodes().Count == 0 || Flipper.letterInfos.Any(l =>
            Store.IsPrefetching<Texture2D>($"Pages/EN/page_{l.pageNameLetter}_left") || Store.IsPrefetching<Texture2D>($"Pages/EN/page_{l.pageNameLetter}_right_0")))
        {
            Assert.True(DateTime.UtcNow < end, "the decodes ahead never finished");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The first step sets the page ID to 0, so the chosen page is set after it; StartBook then
    /// turns onto that page. At rest its neighbours are asked for: page 2 is C, with B and D beside
    /// it.
    /// </summary>
    private void OpenAt(int page)
    {
        _book.host.Step();
        Flipper.EndBook();
        Flipper.currPageID = page;
        Flipper.StartBook();
        _book.UntilStatic();
    }

    [Fact]
    public void At_rest_the_first_pages_of_a_turn_either_way_are_decoded_on_the_worker_and_the_turn_only_takes_them()
    {
        OpenAt(2);
        UntilNothingDecoding();
        // Taken once the decodes are done, so the rise by two after NextPage stands for D's left
        // and right_0 pages.
        int fromWorker = Store.workerDecodes;

        Assert.True(Flipper.NextPage());

        Assert.Equal(fromWorker + 2, Store.workerDecodes);
        Assert.Equal(PageState.FlippingInitiated, Flipper.currPageState);
        Assert.Equal("page_D_right_0", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_D_left", BookFixture.NameOf(_book.leftAnimated.mainTexture));
        // Page B's files are here as well, though the turn goes to D: at rest the flipper cannot
        // know which way the reader will go.
        foreach (string page in new[] { "page_D_left", "page_D_right_0", "page_B_left", "page_B_right_0" })
        {
            Assert.Contains(Decodes(), d => d.File == page + ".tex" && d.Thread != _main);
        }

        // The landing's resting right page was asked for when the turn began, and the landing takes it.
        DateTime end = DateTime.UtcNow + Patience;
        while (!Decodes().Any(d => d.File == "page_D_right.tex") || Store.IsPrefetching<Texture2D>("Pages/EN/page_D_right"))
        {
            Assert.True(DateTime.UtcNow < end, "the resting right page was not decoded ahead");
            Thread.Sleep(1);
        }

        _book.UntilStatic();
        Assert.Equal("page_D_right", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Contains(Decodes(), d => d.File == "page_D_right.tex" && d.Thread != _main);

        // At rest on D its neighbours wait decoded; page B's, the way not taken, were let go.
        Assert.False(Store.Prefetch<Texture2D>("Pages/EN/page_E_left"));
        // True means that a new decode had to be started, so nothing of page B was kept; the false
        // before it means that page E was already there.
        Assert.True(Store.Prefetch<Texture2D>("Pages/EN/page_B_left"));
    }

    [Fact]
    public void A_turn_whose_pages_are_still_decoding_keeps_the_old_pages_on_until_they_are_there()
    {
        // Shut before the book opens, because landing on B asks for page C at once.
        _gate.Reset();
        OpenAt(1);
        // Makes sure that page C really is held up before the turn begins.
        Assert.True(Store.IsPrefetching<Texture2D>("Pages/EN/page_C_left"));

        Assert.True(Flipper.NextPage());
        _book.host.RunFrames(3);

        // The page lifts at once; the materials still show page B, not a missing texture.
        Assert.True(_book.pageAnimator.IsPlaying(ForwardClip));
        Assert.Equal(PageState.FlippingInitiated, Flipper.currPageState);
        Assert.Equal("page_B_right", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_B_left", BookFixture.NameOf(_book.leftAnimated.mainTexture));

        _gate.Set();
        DateTime end = DateTime.UtcNow + Patience;
        while (Store.IsPrefetching<Texture2D>("Pages/EN/page_C_left") || Store.IsPrefetching<Texture2D>("Pages/EN/page_C_right_0"))
        {
            Assert.True(DateTime.UtcNow < end);
            Thread.Sleep(1);
        }

        // A single step is enough for the waiting turn to put the finished pages on.
        _book.host.Step();
        Assert.Equal("page_C_right_0", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_C_left", BookFixture.NameOf(_book.leftAnimated.mainTexture));
        _book.UntilStatic();
        Assert.Equal(2, Flipper.currPageID);
        Assert.Equal("C_object", Flipper.CurrObject?.name);
        Assert.Equal("page_C_right", BookFixture.NameOf(_book.rightStatic.mainTexture));
    }

    [Fact]
    public void A_turn_held_for_its_pages_stops_holding_after_a_few_frames_and_takes_them_as_soon_as_they_are_done()
    {
        _gate.Reset();
        OpenAt(1);

        Assert.True(Flipper.NextPage());
        // The gate opens from a timer thread after 200 ms of real time, because the test's own
        // thread may be held inside a frame while the flipper waits for its pages.
        using var opener = new Timer(_ => _gate.Set(), null, 200, Timeout.Infinite);
        _book.host.RunUntil(() => Flipper.currPageState == PageState.Flipping, 40);

        // Checked without a further step: when the state becomes Flipping the new pages must
        // already be on.
        Assert.Equal("page_C_right_0", BookFixture.NameOf(_book.rightStatic.mainTexture));
        Assert.Equal("page_C_left", BookFixture.NameOf(_book.leftAnimated.mainTexture));
    }
}
