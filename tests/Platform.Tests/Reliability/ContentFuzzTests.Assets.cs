namespace Platform.Tests.Reliability;

public sealed partial class ContentFuzzTests
{
    private const int DefaultAssetMutants = 1500;

    /// <summary>
    /// Sprites, sounds and fonts damaged as bytes and as their formats (nesting and element bombs,
    /// references out of the picture, odd header fields, chunk and table sizes), each read by the
    /// loader the game uses for it: only a content error may come out, and nothing may hang.
    /// </summary>
    [Fact]
    public void Mutated_sprites_sounds_and_fonts_are_refused_with_a_content_error_or_load() =>
        Campaign("ZENNU_FUZZ_ASSET_MUTANTS", DefaultAssetMutants, "were accepted", corpus => random =>
        {
            // Each kind gets its share, whatever the number of files of it.
            var kinds = corpus.Assets.Keys.Order(StringComparer.Ordinal).ToArray();
            var files = corpus.Assets[kinds[random.Next(kinds.Length)]];
            var file = files[random.Next(files.Count)];
            var (bytes, what) = new AssetMutator(random).Mutate(file, corpus.AssetBytes[file]);
            return new Mutant(file, bytes, what, "read alone", root => ContentProbe.RunAsset(root, file));
        });
}
