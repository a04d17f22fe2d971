/*
 * Checks the atlas packer by rules that any good layout keeps, not by fixed positions, so the
 * packing method can change freely. Pack returns the page size and one place for each input, in
 * input order, or null when the rectangles do not fit.
 */
using Orrery.Content.Pipeline.Bundles;

namespace Orrery.Tools.Tests.Content;

public sealed class AtlasPackerTests
{
    [Theory]
    [InlineData(1, 0, 64)]
    [InlineData(40, 2, 1024)]
    [InlineData(200, 1, 2048)]
    public void Packed_rectangles_keep_their_padding_apart_and_stay_on_the_page(int count, int padding, int maxSize)
    {
        // Seeded with the count, so a failing row repeats with the same sizes.
        var rng = new Random(count);
        var sizes = Enumerable.Range(0, count).Select(_ => (rng.Next(1, 70), rng.Next(1, 70))).ToList();
        var (w, h, places) = AtlasPacker.Pack(sizes, padding, maxSize) ?? throw new Xunit.Sdk.XunitException("did not fit");

        // A power of two shares no bit with the number below it: 64 & 63 is 0, but 96 & 95 is 64.
        Assert.True(w <= maxSize && h <= maxSize && (w & (w - 1)) == 0 && (h & (h - 1)) == 0, w + "x" + h);
        for (int i = 0; i < count; i++)
        {
            var p = places[i];
            Assert.Equal(sizes[i], (p.width, p.height));
            Assert.True(p.x >= padding && p.y >= padding && p.x + p.width + padding <= w && p.y + p.height + padding <= h);
            for (int j = 0; j < i; j++)
            {
                var q = places[j];
                // Each rectangle brings its own padding, so with padding 2 one that ends at x 12
                // allows the next from 16.
                bool apart = p.x + p.width + 2 * padding <= q.x || q.x + q.width + 2 * padding <= p.x ||
                             p.y + p.height + 2 * padding <= q.y || q.y + q.height + 2 * padding <= p.y;
                Assert.True(apart, "rectangles " + i + " and " + j + " are closer than twice the padding");
            }
        }
        long used = sizes.Sum(s => (long)(s.Item1 + 2 * padding) * (s.Item2 + 2 * padding));
        Assert.True(used * 4 >= (long)w * h, "the page is less than a quarter full: " + used + " of " + w * h);
    }

    [Fact]
    public void Rectangles_that_cannot_fit_give_null()
    {
        Assert.Null(AtlasPacker.Pack([(100, 100), (100, 100)], 0, 128));
        Assert.Null(AtlasPacker.Pack([(200, 10)], 0, 128));
    }
}
