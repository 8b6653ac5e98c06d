/*
 * Exercises the on-disk art cache and the deferred sprites that store their pixels in it. The
 * tests call ArtCache with a maker callback and count how often it runs, which tells a cache hit
 * from a rebuild. Items get a random name and are deleted in a finally block, so neither parallel
 * nor later runs meet them. One test instead redirects the static ArtCache.Folder and must put it
 * back.
 */
using Xunit;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.Platform;

public class ArtCacheTests
{
    private static string UniqueName() => "test-" + Guid.NewGuid().ToString("N");

    private static void Drop(string name)
    {
        // PathOf may give null, in which case there is nothing to delete.
        string? p = ArtCache.PathOf(name);
        if (p is not null) File.Delete(p);
    }

    [Fact]
    public void AnItemIsMadeOnceThenReadBackUnderItsKey()
    {
        string name = UniqueName();
        try
        {
            int made = 0;
            byte[] first = ArtCache.GetOrMake(name, "k1", () => { made++; return [1, 2, 3]; });
            // This maker returns different bytes on purpose: if it ran, both the contents and the
            // count would show it.
            byte[] second = ArtCache.GetOrMake(name, "k1", () => { made++; return [9]; });
            Assert.Equal(new byte[] { 1, 2, 3 }, first);
            Assert.Equal(first, second);
            Assert.Equal(1, made);
            // another version or code build is another key: made again
            Assert.Equal(new byte[] { 7 }, ArtCache.GetOrMake(name, "k2", () => { made++; return [7]; }));
            Assert.Equal(2, made);
        }
        finally { Drop(name); }
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a bad one. The file holds a 64-byte payload,
    /// so cutting 5 bytes or flipping the one 40 from the end leaves the rest plausible.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "truncated", f => f[..(f.Length - 5)] },
        { "one payload byte flipped", f => { f[^40] ^= 0xFF; return f; } },
        { "empty", _ => [] },
        { "not ours", _ => "hello, this is some other file"u8.ToArray() },
        { "length field past the end", f => { f[6 + 4 + 2] = 0xFF; return f; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileReadsAsMissingAndIsMadeAgain(string damage, Func<byte[], byte[]> spoil)
    {
        string name = UniqueName();
        try
        {
            ArtCache.Write(name, "k", new byte[64]);
            string path = ArtCache.PathOf(name)!;
            File.WriteAllBytes(path, spoil(File.ReadAllBytes(path)));
            // The read must report a miss rather than throw; GetOrMake relies on that to run its
            // maker and replace the file.
            Assert.False(ArtCache.TryRead(name, "k", out _), damage);
            Assert.Equal(new byte[] { 5 }, ArtCache.GetOrMake(name, "k", () => [5]));
            Assert.True(ArtCache.TryRead(name, "k", out byte[] again) && again.SequenceEqual(new byte[] { 5 }), "rewritten whole");
        }
        finally { Drop(name); }
    }

    [Fact]
    public void AFolderThatCannotBeUsedOnlyMeansTheItemIsMade()
    {
        string file = Path.GetTempFileName(); // a file where the folder should be
        string? keep = ArtCache.Folder;
        try
        {
            // A path beneath a regular file can be neither created nor written, so the maker's
            // result has to come back without being stored.
            ArtCache.Folder = Path.Combine(file, "cache");
            Assert.Equal(new byte[] { 4 }, ArtCache.GetOrMake("anything", "k", () => [4]));
        }
        finally
        {
            ArtCache.Folder = keep;
            File.Delete(file);
        }
    }

    [Fact]
    public void ADeferredSpriteIsPaintedOnlyWhenNeededAndOnceFromTheCache()
    {
        string name = UniqueName();
        try
        {
            Assert.False(Sprite.PrepareInBackground, "no window is open: nothing is made ahead");
            int painted = 0;
            Sprite Make() => SpriteCanvas.Deferred(name, 8, 4, c =>
            {
                // Painting may happen on a worker thread, hence the interlocked count.
                Interlocked.Increment(ref painted);
                c.Fill((x, y) => -1f, Core.Color.white);
            });
            Sprite s = Make();
            Assert.Equal((8, 4), (s.width, s.height));
            Assert.False(s.isReady);
            Assert.Equal(0, painted); // nothing asked for its pixels yet
            // Reading a pixel forces the painting on demand. The fill's distance is -1 everywhere,
            // which is inside the shape, so alpha is the full 255.
            Assert.Equal(255, s.GetPixel(3, 2).a);
            Assert.Equal(1, painted);

            Sprite again = Make();
            again.BeginPreparing();
            SpinWait.SpinUntil(() => again.isReady, TimeSpan.FromSeconds(10));
            Assert.True(again.isReady, "made on a worker thread");
            Assert.Equal(s.pixels, again.pixels);
            Assert.Equal(1, painted); // the second came from the cache
        }
        finally { Drop("sprite-" + name); }
    }
}
