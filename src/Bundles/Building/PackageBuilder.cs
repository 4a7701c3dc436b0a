/*
 * Turns a folder of source files into a package folder of bundles, a manifest and a version file.
 * Build runs the steps in a fixed order: Plan names the assets, Load reads their bytes,
 * CheckTemplateReferences compares them with each other, and Group divides them into bundles. The
 * PlannedAsset objects carry the state between steps, so each step relies on what the one before
 * filled in. Faults in the source collect in one shared list, which is examined before anything is
 * written. Bundles are then built and hashed in memory, written to disk, and followed by the
 * removal of older files and a new list of built-in files.
 */
using System.Security.Cryptography;
using System.Text;
using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Bundles.Building;

/// <summary>
/// Builds a package: reads the source folder, decides each asset's kind, checks what can be checked
/// before run time (sheets, templates, clashing locations, links out of the folder), groups the
/// assets into bundles and writes the bundles, the manifest, NAME.version and builtin-files.json.
/// Every problem found is reported together in one <see cref="PackageBuildException"/>, and nothing
/// is written unless there are none.
/// </summary>
/// <remarks>
/// Grouping: one bundle per top-level folder of the source (files at the top level share one), split
/// when it grows past <see cref="BuildRequest.MaxBundleBytes"/>. Assets of one folder tend to be
/// loaded together, so a level's or a screen's assets come from one file; a change to one folder
/// changes only its bundle, so host mode downloads only that one again.
/// </remarks>
public static class PackageBuilder
{
    /// <summary>
    /// Ends in .json itself, so Plan tests for it before it looks at the plain extension.
    /// </summary>
    private const string TemplateSuffix = ".template.json";

    /// <summary>
    /// Bad arguments throw at once, while faults in the source files are gathered and thrown
    /// together. All source bytes and finished bundles are held in memory until they are written,
    /// so memory use grows with the size of the package.
    /// </summary>
    public static BuildResult Build(BuildRequest request, IProgress<BuildProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The name becomes a folder name and the start of file names, so it has to be usable as a
        // plain file name.
        if (!BundleNames.IsPlainFileName(request.PackageName))
        {
            throw new ArgumentException($"\"{request.PackageName}\" is not a package name: [A-Za-z0-9._-], no leading dot", nameof(request));
        }
        if (request.Scramble is not (ScrambleForm.None or ScrambleForm.Offset or ScrambleForm.Xor))
        {
            throw new ArgumentException($"the builder writes bundles plain, offset or xor, not {request.Scramble}", nameof(request));
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(request.MaxBundleBytes);
        if (!Directory.Exists(request.SourceFolder))
        {
            throw new DirectoryNotFoundException($"The source folder {request.SourceFolder} does not exist.");
        }

        var problems = new List<string>();
        // Both paths go through RealPath so that the containment test below compares them in the
        // same form.
        var source = SourceScanner.RealPath(request.SourceFolder);
        var output = SourceScanner.RealPath(request.OutputFolder);
        var packageFolder = Path.Combine(output, request.PackageName);
        if (SourceScanner.IsInside(output, source) || SourceScanner.IsInside(source, packageFolder))
        {
            throw new ArgumentException($"The output folder {output} and the source folder {source} must not be inside each other: the build would read what it writes.", nameof(request));
        }

        progress?.Report(new BuildProgress(BuildStage.Scanning, 0, 1));
        // The scanner adds its own findings to the shared list and the build goes on, so that
        // later checks can report theirs too.
        var files = SourceScanner.Scan(source, problems);
        progress?.Report(new BuildProgress(BuildStage.Scanning, 1, 1));
        var assets = Plan(files, problems);

        var checkedCount = 0;
        foreach (var asset in assets)
        {
            // The count is raised after it is read, so each report gives the assets finished
            // before this one: the first says 0 of N.
            progress?.Report(new BuildProgress(BuildStage.Checking, checkedCount++, assets.Count, asset.Location));
            Load(asset, problems);
        }
        // Needs every asset loaded first: it reads the templates' bytes and the sheets' sprite
        // names, and a template may refer to an asset that comes later in the list.
        CheckTemplateReferences(assets, problems);
        // The last point at which the build can stop with the output folder untouched; an earlier
        // build there stays as it was.
        if (problems.Count > 0)
        {
            throw new PackageBuildException(request.PackageName, problems);
        }
        progress?.Report(new BuildProgress(BuildStage.Checking, assets.Count, assets.Count));

        var bundles = Group(request, assets);
        var manifestBundles = new List<ManifestBundle>();
        var manifestAssets = new List<ManifestAsset>();
        var stored = new List<(string Name, byte[] Bytes)>();
        foreach (var (groupName, members) in bundles)
        {
            var writer = new BundleWriter();
            // An atlas has two entries, the sheet and its image, and taking all entries of each
            // member keeps the pair in one bundle.
            foreach (var entry in members.SelectMany(a => a.Entries))
            {
                writer.Add(entry.Name, entry.Kind, entry.Extension, entry.Data);
            }
            var plain = writer.ToArray();
            // Eight hex digits of the content's hash go into the name, so changed content normally
            // gets a new file name beside the old one. The name has to be settled before
            // scrambling, because Apply takes it as an argument.
            var name = UniqueName($"{request.PackageName}_{groupName}_{Convert.ToHexStringLower(SHA256.HashData(plain))[..8]}.bundle", stored);
            var bytes = BundleScramble.Apply(plain, request.Scramble, name);
            stored.Add((name, bytes));
            // Size and hash are those of the bytes after scrambling, as they will lie on disk,
            // unlike the hash in the name, which is of the plain bundle.
            manifestBundles.Add(new ManifestBundle(name, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)), request.Scramble));
            manifestAssets.AddRange(members.Select(a => new ManifestAsset(a.Location, a.Kind, name)));
        }
        // Assets arrive bundle by bundle, with top-level files first, so "zoo" comes before
        // "art/cat" until this sort. Version hashes the list in order, so the sort has to come
        // first.
        manifestAssets.Sort((a, b) => string.CompareOrdinal(a.Location, b.Location));
        var version = Version(request.PackageName, manifestBundles, manifestAssets);
        var manifest = new PackageManifest(request.PackageName, version, manifestBundles, manifestAssets);

        Directory.CreateDirectory(packageFolder);
        // The two extra steps are the manifest and the version file. With 3 bundles there are 5
        // steps, reported as 0 to 4 before each write, then 5 of 5 as Done.
        var steps = stored.Count + 2;
        var written = 0;
        foreach (var (name, bytes) in stored)
        {
            progress?.Report(new BuildProgress(BuildStage.Writing, written++, steps, name));
            AtomicFile.Write(Path.Combine(packageFolder, name), bytes);
        }
        var manifestPath = Path.Combine(packageFolder, manifest.FileName);
        progress?.Report(new BuildProgress(BuildStage.Writing, written++, steps, manifest.FileName));
        AtomicFile.Write(manifestPath, ManifestFile.Write(manifest));
        // The version file goes last: whoever reads it finds its manifest and bundles already in place.
        var versionFile = PackageManifest.VersionFileName(request.PackageName);
        progress?.Report(new BuildProgress(BuildStage.Writing, written++, steps, versionFile));
        AtomicFile.Write(Path.Combine(packageFolder, versionFile), Encoding.UTF8.GetBytes(version + "\n"));
        // Older files go after the new version file is in place; until then a reader holding the
        // old version still finds its manifest and bundles.
        RemoveStale(packageFolder, manifest, stored.Select(s => s.Name).ToHashSet(StringComparer.Ordinal));
        // Lists what is on disk, so it must follow RemoveStale or it would name files that have
        // just been deleted.
        WriteBuiltinFileList(output);
        progress?.Report(new BuildProgress(BuildStage.Done, steps, steps));
        return new BuildResult(packageFolder, version, manifestPath, manifest);
    }

    /// <summary>Rewrites OUT/builtin-files.json with every file of every package folder under OUT.</summary>
    public static void WriteBuiltinFileList(string outputFolder)
    {
        // Scans the folders again instead of adding this build's files, so packages built earlier
        // into the same output stay in the list.
        var files = new List<BuiltinFile>();
        // The file system promises no order; sorting folders and files ordinally gives the same
        // list for the same content.
        foreach (var folder in Directory.EnumerateDirectories(outputFolder).Order(StringComparer.Ordinal))
        {
            var package = Path.GetFileName(folder);
            // A folder counts as a package when it holds the version file of its own name. Build
            // writes that file last, so a first build that was cut short is passed over.
            if (!BundleNames.IsPlainFileName(package) || !File.Exists(Path.Combine(folder, PackageManifest.VersionFileName(package))))
            {
                continue;
            }
            // Takes the files directly in the folder, not those in subfolders, and leaves out
            // temporary files of an unfinished write.
            files.AddRange(Directory.EnumerateFiles(folder)
                .Select(Path.GetFileName)
                .Where(name => BundleNames.IsPlainFileName(name) && !name!.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .Select(name => new BuiltinFile(package, name!)));
        }
        AtomicFile.Write(Path.Combine(outputFolder, BuiltinFileList.FileName), new BuiltinFileList(files).Write());
    }

    /// <summary>Decides every asset's location and kind from the file names, and finds clashing locations.</summary>
    private static List<PlannedAsset> Plan(List<SourceFile> files, List<string> problems)
    {
        // Gathers the files by location, so that pairs and clashes can be told apart once all
        // names are known. The comparison is ordinal: "ui/Icon" and "ui/icon" are two locations.
        var byLocation = new Dictionary<string, List<(SourceFile File, string Extension, bool Template)>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string location;
            string extension;
            // A name must stand before the suffix: "ui/button.template.json" is a template at
            // "ui/button", while "ui/.template.json" has a slash there and is treated as an
            // ordinary .json file. The length test comes first to keep the index in range.
            var template = file.RelativePath.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase)
                && file.RelativePath.Length > TemplateSuffix.Length && file.RelativePath[^(TemplateSuffix.Length + 1)] != '/';
            if (template)
            {
                location = file.RelativePath[..^TemplateSuffix.Length];
                extension = ".json";
            }
            else
            {
                var original = Path.GetExtension(file.RelativePath);
                // Cuts the last extension and no more: "music/theme.v2.ogg" becomes
                // "music/theme.v2". A name without an extension is kept whole. Lower-casing the
                // extension lets ".PNG" match ".png" below.
                location = file.RelativePath[..^original.Length];
                extension = original.ToLowerInvariant();
            }
            if (!BundleNames.IsLocation(location))
            {
                problems.Add($"{file.RelativePath}: \"{location}\" cannot be a location (no '\\', ':', '#' or control characters in names)");
                continue;
            }
            if (!byLocation.TryGetValue(location, out var list))
            {
                byLocation[location] = list = [];
            }
            list.Add((file, extension, template));
        }

        var assets = new List<PlannedAsset>();
        // Sorting here makes the order of assets, and so the bundles' contents, independent of the
        // order in which the files were scanned.
        foreach (var (location, list) in byLocation.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Exactly one .json and one .png at a location make an atlas: "ui/icons.json" and
            // "ui/icons.png" become "ui/icons". A third file there, or a template in place of the
            // sheet, falls through to the clash below.
            if (list.Count == 2 && !list[0].Template && !list[1].Template
                && list.Any(f => f.Extension == ".json") && list.Any(f => f.Extension == ".png"))
            {
                var atlas = new PlannedAsset(location, AssetKind.Atlas);
                // The order matters: Load takes entry 0 as the sheet and entry 1 as the image. The
                // image's suffix keeps the two entry names in the bundle distinct.
                atlas.Entries.Add(new PlannedEntry(location, BundleEntryKind.Atlas, ".json", list.First(f => f.Extension == ".json").File));
                atlas.Entries.Add(new PlannedEntry(location + BundleEntry.ImageSuffix, BundleEntryKind.AtlasImage, ".png", list.First(f => f.Extension == ".png").File));
                assets.Add(atlas);
                continue;
            }
            if (list.Count > 1)
            {
                problems.Add($"{string.Join(", ", list.Select(f => f.File.RelativePath))}: all give the location \"{location}\"");
                continue;
            }
            var (file, extension, template) = list[0];
            // The template flag is asked first, since a template's extension is .json too. A lone
            // .json that is no template ends up as Raw, like any extension not listed.
            var (kind, entryKind) = template ? (AssetKind.Template, BundleEntryKind.Template) : extension switch
            {
                ".png" => (AssetKind.Texture, BundleEntryKind.Texture),
                ".wav" or ".ogg" => (AssetKind.Audio, BundleEntryKind.Audio),
                ".ttf" or ".otf" => (AssetKind.Font, BundleEntryKind.Font),
                _ => (AssetKind.Raw, BundleEntryKind.Raw),
            };
            var asset = new PlannedAsset(location, kind);
            asset.Entries.Add(new PlannedEntry(location, entryKind, extension, file));
            assets.Add(asset);
        }
        return assets;
    }

    /// <summary>Reads an asset's files and checks the kinds whose faults would otherwise only show at run time.</summary>
    private static void Load(PlannedAsset asset, List<string> problems)
    {
        foreach (var entry in asset.Entries)
        {
            try
            {
                // The bytes stay on the entry and are later packed from there, so the content that
                // was checked is the content that is built.
                entry.Data = File.ReadAllBytes(entry.Source.FullPath);
            }
            catch (IOException e)
            {
                problems.Add($"{entry.Source.RelativePath}: could not be read: {e.Message}");
                // Leaves the asset altogether, as the atlas check below needs the data of both
                // entries.
                return;
            }
        }
        switch (asset.Kind)
        {
            case AssetKind.Atlas:
                var image = asset.Entries[1];
                try
                {
                    // The image is decoded just to test the sheet against it, and the texture is
                    // released when the block ends.
                    using var texture = Texture.FromPng(asset.Location, image.Data);
                    var atlas = SpriteAtlas.FromSheet(asset.Location, texture, asset.Entries[0].Data);
                    // Kept for CheckTemplateReferences, which looks up the sprites that templates
                    // name.
                    asset.SpriteNames.UnionWith(atlas.Sprites.Select(s => s.Name));
                }
                catch (InvalidDataException e)
                {
                    problems.Add($"{asset.Entries[0].Source.RelativePath}: the sprite sheet is not valid: {e.Message}");
                }
                break;
        }
    }

    /// <summary>Every template is well-formed, and every asset it refers to is in the package, of a kind that loads as the field's type.</summary>
    private static void CheckTemplateReferences(List<PlannedAsset> assets, List<string> problems)
    {
        // ToDictionary throws on a repeated key; Plan gives each location at most one asset, so
        // there is none.
        var byLocation = assets.ToDictionary(a => a.Location, StringComparer.Ordinal);
        foreach (var template in assets.Where(a => a.Kind == AssetKind.Template))
        {
            var file = template.Entries[0].Source.RelativePath;
            IReadOnlyList<TemplateAssetReference> references;
            try
            {
                // Parsing the template is also its validity check. A malformed one is reported
                // once and its references are skipped.
                references = ObjectTemplate.References(template.Entries[0].Data, template.Location);
            }
            catch (InvalidDataException e)
            {
                problems.Add($"{file}: the template is not valid: {e.Message}");
                continue;
            }
            foreach (var reference in references)
            {
                var where = $"{file}: {reference.ObjectPath} {reference.Field}";
                // The tests run from existence to kind to sprite name, so a reference yields one
                // problem at most. A sheet that failed in Load has no sprite names recorded, so
                // references to its sprites are reported as well.
                if (!byLocation.TryGetValue(reference.Location, out var target))
                {
                    problems.Add($"{where} refers to \"{reference.Location}\", which is not in the package");
                }
                else if (!LoadsAs(target.Kind, reference))
                {
                    problems.Add($"{where} needs a {reference.AssetType.Name} at \"{reference.Location}\", which is a {ManifestFile.KindName(target.Kind)}");
                }
                else if (reference.SpriteName is { } sprite && !target.SpriteNames.Contains(sprite))
                {
                    problems.Add($"{where} refers to the sprite \"{sprite}\", which the sheet \"{reference.Location}\" does not have");
                }
            }
        }
    }

    /// <summary>Whether an asset of <paramref name="kind"/> loads as the type the reference needs (an atlas sprite's reference needs the atlas).</summary>
    private static bool LoadsAs(AssetKind kind, TemplateAssetReference reference)
    {
        var type = reference.AssetType;
        // A plain texture can serve as a Sprite, but an atlas cannot, since the reference must say
        // which sprite it means. Templates fall to the last case, so a reference to another
        // template is reported as a problem.
        return kind switch
        {
            AssetKind.Texture => type == typeof(Texture) || type == typeof(Sprite),
            AssetKind.Atlas => type == typeof(Texture) || type == typeof(SpriteAtlas),
            AssetKind.Audio => type == typeof(AudioClip),
            AssetKind.Font => type == typeof(Font),
            AssetKind.Raw => type == typeof(TextAsset),
            _ => false,
        };
    }

    /// <summary>
    /// Relies on the assets coming sorted by location: GroupBy keeps that order within a folder, so
    /// the same source splits at the same places.
    /// </summary>
    private static List<(string Group, List<PlannedAsset> Members)> Group(BuildRequest request, List<PlannedAsset> assets)
    {
        var bundles = new List<(string, List<PlannedAsset>)>();
        foreach (var folder in assets.GroupBy(a => TopFolder(a.Location)).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // Files outside any folder have an empty key and share the group "top". A folder named
            // "top" gets the same group name; UniqueName keeps the file names apart if they still
            // collide.
            var group = folder.Key.Length == 0 ? "top" : GroupName(folder.Key);
            var current = new List<PlannedAsset>();
            long size = 0;
            var part = 1;
            foreach (var asset in folder)
            {
                // With a limit of 16 and sizes 10, 5 and 4, the first two share a bundle of 15 and
                // the third starts the next, as 19 is too much. The count test prevents an empty
                // bundle when the first asset alone exceeds the limit; such an asset gets a bundle
                // to itself.
                if (current.Count > 0 && size + asset.Size > request.MaxBundleBytes)
                {
                    bundles.Add((part == 1 ? group : $"{group}-{part}", current));
                    part++;
                    // A new list, not a cleared one, because the bundle just added holds the old
                    // one.
                    current = [];
                    size = 0;
                }
                current.Add(asset);
                size += asset.Size;
            }
            // The last part is never empty: a group has at least one asset, and each split is
            // followed by an Add.
            bundles.Add((part == 1 ? group : $"{group}-{part}", current));
        }
        return bundles;
    }

    private static string TopFolder(string location)
    {
        var slash = location.IndexOf('/', StringComparison.Ordinal);
        // "ui/menu/play" gives "ui", and "logo", with no slash, gives the empty key that Group
        // turns into "top".
        return slash < 0 ? "" : location[..slash];
    }

    /// <summary>A folder name as part of a plain file name.</summary>
    private static string GroupName(string folder)
    {
        // Each character outside ASCII letters, digits and the hyphen becomes a hyphen: "Level 1"
        // gives "Level-1". Different folders can thus end with the same name, as can long ones
        // after the cut to 64 characters.
        var name = new string(folder.Select(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' ? c : '-').ToArray());
        return name.Length > 64 ? name[..64] : name;
    }

    /// <summary>
    /// Numbers start at 2 and are put into the first name each time, so "a.bundle" is followed by
    /// "a-2.bundle" and "a-3.bundle", not "a-2-3.bundle".
    /// </summary>
    private static string UniqueName(string name, List<(string Name, byte[] Bytes)> taken)
    {
        var candidate = name;
        for (var i = 2; taken.Any(t => t.Name == candidate); i++)
        {
            candidate = name.Replace(".bundle", $"-{i}.bundle", StringComparison.Ordinal);
        }
        return candidate;
    }

    /// <summary>A hash of everything the manifest says but the version, so an unchanged source builds the same version.</summary>
    private static string Version(string package, List<ManifestBundle> bundles, List<ManifestAsset> assets)
    {
        // The result depends on the order of both lists, so callers must pass them in a repeatable
        // order. Adding or moving a field here changes the version of every package, even when its
        // source has not changed.
        var text = new StringBuilder().Append(PackageManifest.CurrentFormat).Append('\n').Append(package).Append('\n');
        foreach (var bundle in bundles)
        {
            // The size is not listed, but the hash of the stored bytes already changes with it.
            text.Append(bundle.Name).Append(' ').Append(bundle.Sha256).Append(' ').Append(ManifestFile.ScrambleName(bundle.Scramble)).Append('\n');
        }
        foreach (var asset in assets)
        {
            text.Append(asset.Location).Append(' ').Append(ManifestFile.KindName(asset.Kind)).Append(' ').Append(asset.Bundle).Append('\n');
        }
        // The first 16 hex digits are kept, which is 64 bits of the hash.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>Removes the bundles and manifests of earlier builds, so the folder (and builtin-files.json) holds only this version.</summary>
    private static void RemoveStale(string packageFolder, PackageManifest manifest, HashSet<string> bundles)
    {
        // Three sorts of file go: bundles this build did not make, this package's manifests under
        // another file name, and temporary files left by an interrupted write. Files that match
        // none of these stay.
        foreach (var path in Directory.EnumerateFiles(packageFolder))
        {
            var name = Path.GetFileName(path);
            var stale = (name.EndsWith(".bundle", StringComparison.Ordinal) && !bundles.Contains(name))
                || (name.StartsWith(manifest.Package + "_", StringComparison.Ordinal) && name.EndsWith(".manifest.json", StringComparison.Ordinal) && name != manifest.FileName)
                || name.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal);
            if (stale)
            {
                File.Delete(path);
            }
        }
    }
}
