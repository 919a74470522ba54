/*
 * Makes the films, stills, gallery pictures, panoramas and icons that the page definitions link
 * to, and a PDF of the cover. The media are synthesised by ffmpeg from generated colours, tones
 * and text, so no source pictures are needed. MakeMedia runs the helpers in order, since posters
 * are cut from finished clips and the smaller gallery sizes are scaled from the full picture.
 * MakeDemoPdf stands apart and needs a cover page that is already drawn.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tamsi.Platform.Storage;

internal static partial class Generator
{
    /// <summary>
    /// Files under content/media are those the records address on the server; files under assets
    /// are those they address in the app. The names are repeated by hand in DefinePages, so rename
    /// them in both places. A tone of 0 makes a silent clip.
    /// </summary>
    private static void MakeMedia(string content, string assets)
    {
        var media = Path.Combine(content, "media");
        Clip(Path.Combine(media, "video", "welcome.mp4"), "Velkommen", 4, 480, 270, "0x1E6FD9", "0x6FB1FF", 440);
        Clip(Path.Combine(media, "video", "popup.mp4"), "Forår i byen", 4, 480, 270, "0xD94F1E", "0xFFC107", 523);
        Clip(Path.Combine(media, "video", "demo.mp4"), "Demofilm", 3, 480, 270, "0xC2185B", "0xF8BBD0", 659);
        Clip(Path.Combine(media, "video", "loop.mp4"), "", 3, 320, 320, "0x8A3FD1", "0x4DD0E1", 0);
        Clip(Path.Combine(assets, "offline", "offline-loop.mp4"), "Offline", 3, 480, 270, "0x00897B", "0xB2DFDB", 0);
        // The introduction plays in every language: its only words are the app's name.
        Clip(Path.Combine(assets, "tamsi_infoScreen.mp4"), "Tamsi", 6, 480, 270, "0x1E6FD9", "0xFBF8F2", 392);

        // Must follow the clips above, as each poster is a frame read from one of them.
        Poster(Path.Combine(media, "video", "welcome.mp4"), Path.Combine(media, "thumbnails", "welcome.jpg"));
        Poster(Path.Combine(media, "video", "popup.mp4"), Path.Combine(media, "thumbnails", "popup.jpg"));
        Poster(Path.Combine(media, "video", "demo.mp4"), Path.Combine(media, "thumbnails", "demo.jpg"));
        Poster(Path.Combine(media, "video", "loop.mp4"), Path.Combine(media, "thumbnails", "loop.jpg"));
        Poster(Path.Combine(assets, "offline", "offline-loop.mp4"), Path.Combine(assets, "offline", "offline-loop.jpg"));

        string[][] palettes =
        [
            ["0x7B1FA2", "0xFFEB3B", "0x4CAF50"], ["0x0D47A1", "0x80DEEA", "0xFFFFFF"], ["0x1B5E20", "0xA5D6A7", "0xFFF59D"],
            ["0x3E2723", "0xFF8A65", "0xFFE0B2"], ["0x263238", "0x90A4AE", "0xFFCC80"], ["0x1A237E", "0xFF7043", "0xFFD54F"],
        ];
        // One picture per palette, so the number of palettes has to match the titles on page 2.
        // The upright shape at index 4 must agree with GalleryImages, which writes the size into
        // the record.
        for (var i = 0; i < palettes.Length; i++)
        {
            var (width, height) = i == 4 ? (683, 1024) : (1024, 683);
            GalleryPicture(media, $"spring-{i + 1}", $"Billede {i + 1}", width, height, palettes[i], seed: i + 1);
        }
        GalleryPicture(media, "single", "Et billede", 1024, 683, ["0x004D40", "0x26C6DA", "0xE0F7FA"], seed: 9);
        for (var i = 0; i < BigGallery.Length; i++)
        {
            var (width, height, _) = BigGallery[i];
            // The 25 pictures go round the six palettes: index 7 takes palette 1. The first two
            // colours are swapped below, so a big picture differs from the spring picture with the
            // same palette.
            var palette = palettes[i % palettes.Length];
            GalleryPicture(media, $"big-{i + 1}", $"{i + 1} · {width}×{height}", width, height, [palette[1], palette[0], palette[2]], seed: 20 + i, mediumSide: 960);
        }
        // The second built-in page's gallery, in the streaming assets.
        var offline = Path.Combine(assets, "offline");
        Directory.CreateDirectory(Path.Combine(offline, "gallery"));
        string[][] pocket = [["0x01579B", "0x4FC3F7", "0xFFF3E0"], ["0x33691E", "0xC5E1A5", "0xFFF176"], ["0x4E342E", "0xFFAB91", "0xCFD8DC"]];
        for (var i = 0; i < pocket.Length; i++)
            GalleryPicture(offline, $"pocket-{i + 1}", $"Lomme {i + 1}", 1024, 683, pocket[i], seed: 20 + i);

        // Colours are strings because they are pasted into ffmpeg expressions. The sun's longitude
        // is in radians from the middle of the picture, positive to the right: 0.5 is about 29°
        // right, -0.3 about 17° left.
        Panorama(Path.Combine(media, "panorama", "meadow.jpg"), sky: ("110", "170", "235"), ground: ("70", "140", "60"), hills: 5, sunLongitude: 0.5);
        Panorama(Path.Combine(media, "panorama", "square.jpg"), sky: ("240", "150", "90"), ground: ("120", "110", "100"), hills: 9, sunLongitude: -0.3);

        Icon(Path.Combine(content, "icons", "link.png"), "↗");
        Icon(Path.Combine(content, "icons", "panorama.png"), "360°");
        Icon(Path.Combine(content, "icons", "shop.png"), "€");
    }

    // A short H.264/AAC clip with its index at the front, so it can stream before it is complete.
    private static void Clip(string output, string title, int seconds, int width, int height, string from, string to, int tone)
    {
        var video = $"gradients=s={width}x{height}:r=25:c0={from}:c1={to}:n=2:speed=0.04:seed=7:d={seconds}";
        var filters = "format=yuv420p";
        if (title.Length > 0)
        {
            // Draws the title, a dot that crosses the frame once in the clip's length, and the
            // running time, so it shows whether the film is really playing. Sizes follow the
            // height: at 270 the title is 30, the dot 38 and the clock 19. An untitled clip gets
            // none of the three.
            filters = $"drawtext=fontfile={BoldFont}:textfile={TextFile(title)}:expansion=none:fontsize={height / 9}:fontcolor=white"
                + $":borderw=2:bordercolor=0x00000080:x=(w-text_w)/2:y=(h-text_h)/2-{height / 10},"
                + $"drawtext=fontfile={Font}:text='●':fontsize={height / 7}:fontcolor=white@0.85:x='(w-text_w)*t/{seconds}':y=h-{height / 3},"
                + $"drawtext=fontfile={Font}:text='%{{pts\\:hms}}':fontsize={height / 14}:fontcolor=white:x=(w-text_w)/2:y=h-{height / 8},"
                + filters;
        }
        // A silent clip still gets an audio track, so the encoding arguments below fit both cases.
        var audio = tone > 0 ? $"sine=f={tone}:d={seconds}:sample_rate=44100" : $"anullsrc=r=44100:cl=mono:d={seconds}";
        // At 25 frames a second, -g 25 allows at most one second between key frames. The single
        // thread, the bitexact flags and the dropped metadata, with the fixed seed above, keep the
        // output repeatable for the same ffmpeg build.
        Ffmpeg([
            "-f", "lavfi", "-i", video, "-f", "lavfi", "-i", audio,
            "-vf", filters, "-c:v", "libx264", "-preset", "medium", "-crf", "30", "-profile:v", "main", "-pix_fmt", "yuv420p",
            "-g", "25", "-c:a", "aac", "-b:a", "48k", "-ac", "1", "-shortest", "-movflags", "+faststart",
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-threads", "1", output,
        ]);
    }

    /// <summary>
    /// Takes the frame one second in, so the clip must be longer than that; the shortest made here
    /// lasts 3 seconds.
    /// </summary>
    private static void Poster(string clip, string output) =>
        Ffmpeg(["-ss", "1", "-i", clip, "-frames:v", "1", "-q:v", "5", "-update", "1", output]);

    /// <summary>
    /// Writes four files into the gallery folder under the given one. The full picture comes first
    /// because the three others are scaled from it. The label is an eighth of the shorter side, 85
    /// for 1024 by 683, so it also fits narrow shapes.
    /// </summary>
    private static void GalleryPicture(string media, string name, string label, int width, int height, string[] colours, int seed, int mediumSide = 640)
    {
        var full = Path.Combine(media, "gallery", name + ".jpg");
        var graph = $"gradients=s={width}x{height}:c0={colours[0]}:c1={colours[1]}:c2={colours[2]}:n=3:type=radial:seed={seed}:d=1,"
            + $"drawbox=x=iw*0.08:y=ih*0.62:w=iw*0.30:h=ih*0.30:color=white@0.35:t=fill,"
            + $"drawbox=x=iw*0.55:y=ih*0.12:w=iw*0.36:h=ih*0.22:color=black@0.25:t=fill,"
            + $"drawtext=fontfile={BoldFont}:textfile={TextFile(label)}:expansion=none:fontsize={Math.Min(width, height) / 8}:fontcolor=white"
            + ":borderw=3:bordercolor=black@0.4:x=(w-text_w)/2:y=(h-text_h)/2";
        Ffmpeg(["-f", "lavfi", "-i", graph, "-frames:v", "1", "-q:v", "6", "-update", "1", full]);
        Scaled(full, Path.Combine(media, "gallery", name + "-medium.jpg"), mediumSide);
        Scaled(full, Path.Combine(media, "gallery", name + "-large-thumb.jpg"), 320);
        Scaled(full, Path.Combine(media, "gallery", name + "-thumb.jpg"), 160);
    }

    /// <summary>
    /// Sets the longer side and lets -2 work out the other, in proportion and rounded to an even
    /// number: 3200 by 800 at 160 gives 160 by 40. A square takes the height branch. Smaller
    /// pictures are enlarged: 640 by 480 at 960 gives 960 by 720.
    /// </summary>
    private static void Scaled(string input, string output, int longSide) =>
        Ffmpeg(["-i", input, "-vf", $"scale='if(gt(iw,ih),{longSide},-2)':'if(gt(iw,ih),-2,{longSide})'", "-q:v", "6", "-update", "1", output]);

    // An equirectangular panorama, 2:1, that shows a wrong mapping at once: sky above a hilly
    // horizon that meets itself at the seam, a round sun (drawn on the sphere, so it is an oval
    // in the flat picture), a grid every 30° whose meridians meet at the poles, and the compass
    // words, which read backwards if the picture is mirrored. The middle of the picture faces
    // south; north is at the seam.
    private static void Panorama(string output, (string R, string G, string B) sky, (string R, string G, string B) ground, int hills, double sunLongitude)
    {
        const int width = 2048;
        const int height = 1024;
        // Both waves make a whole number of turns over the width, 5 and 16 for hills 5, so the
        // horizon has the same height at both edges. A fractional count would leave a step at the
        // seam.
        var horizon = $"(H/2+H*0.05*sin(X/W*2*PI*{hills})+H*0.02*sin(X/W*2*PI*{hills * 3 + 1}))";
        var lon = "(X/W*2*PI-PI)";
        var lat = "(PI/2-Y/H*PI)";
        // The cosine of the angle between a pixel's direction and the sun, which stands 0.6
        // radians above the horizon; it is 1 at the sun's centre, and above 0.9975, about 4°
        // around it, the disc is drawn. The invariant culture matters: a decimal comma would split
        // the expression's arguments.
        var sun = string.Create(CultureInfo.InvariantCulture,
            $"(cos({lat})*cos(0.6)*cos({lon}-({sunLongitude:0.###}))+sin({lat})*sin(0.6))");
        var grid = "(lt(mod(X+1,W/12),3)+lt(mod(Y+1,H/6),3))";
        string Channel(string skyValue, string groundValue, string sunValue) =>
            $"if(gt({sun},0.9975),{sunValue},"
            + $"min(255,if(lt(Y,{horizon}),{skyValue}*(0.55+0.45*Y/(H/2))+90*pow(max(0,{sun}),40),{groundValue}*(1.2-0.6*(Y-H/2)/(H/2)))+40*gt({grid},0)))";
        var graph = $"color=c=black:s={width}x{height}:d=1,format=rgb24,"
            + $"geq=r='{Channel(sky.R, ground.R, "255")}':g='{Channel(sky.G, ground.G, "240")}':b='{Channel(sky.B, ground.B, "170")}'";
        var words = new[] { "NORD", "ØST", "SYD", "VEST" };
        for (var i = 0; i < words.Length; i++)
        {
            // North at the seam (0 and 1), east a quarter in, south in the middle, west three quarters in.
            var x = width * i / 4;
            // North is drawn at both edges, half of it outside each time, and the halves meet when
            // the picture is wrapped.
            var at = i == 0 ? new[] { 0, width } : new[] { x };
            foreach (var centre in at)
            {
                graph += $",drawbox=x={centre - 3}:y={height / 2 - 130}:w=6:h=110:color=white@0.8:t=fill"
                    + $",drawtext=fontfile={BoldFont}:text={words[i]}:fontsize=72:fontcolor=white:borderw=4:bordercolor=black@0.55"
                    + $":x={centre}-text_w/2:y={height / 2 - 230}";
            }
        }
        Ffmpeg(["-f", "lavfi", "-i", graph, "-frames:v", "1", "-q:v", "4", "-update", "1", output]);
    }

    // Icons are white shapes on transparency; the app tints them with the item's text colour.
    private static void Icon(string output, string glyph)
    {
        // Every pixel is made white and only alpha draws the ring, between 52 and 60 pixels from
        // the centre. Longer glyph texts such as "360°" get smaller type to stay inside it.
        var graph = "color=c=black@0.0:s=128x128:d=1,format=rgba,"
            + "geq=r=255:g=255:b=255:a='255*between(hypot(X-64,Y-64),52,60)',"
            + $"drawtext=fontfile={BoldFont}:textfile={TextFile(glyph)}:expansion=none:fontsize={(glyph.Length > 1 ? 40 : 64)}:fontcolor=white"
            + ":x=(w-text_w)/2:y=(h-text_h)/2";
        Ffmpeg(["-f", "lavfi", "-i", graph, "-frames:v", "1", "-update", "1", output]);
    }

    // A one-page PDF showing the cover, to print and try the app with.
    private static void MakeDemoPdf(string coverPng, string output)
    {
        // Nothing here scales or measures the PNG, so it must already have the reference page's
        // size, which is what the PDF is told.
        var jpeg = Path.Combine(s_work, "cover.jpg");
        Ffmpeg(["-i", coverPng, "-q:v", "4", "-update", "1", jpeg]);
        File.WriteAllBytes(output, A4Pdf.Write([PdfPicture.FromJpeg(ContentFile.ReadAllBytes(jpeg), PageWidthPx, PageHeightPx)]));
    }
}
