// Made by tools/sample-publication from its page definitions; edit those and run it again.

namespace Tamsi.App.Scenes;

/// <summary>The records of the pages built into the app, as the scene holds them: device target name and page record JSON.</summary>
internal static class BuiltInPageRecords
{
    /// <summary>
    /// BuiltInPages.Build walks this list in order and clones one page target per entry.
    /// DeviceTarget becomes the target's DeviceTargetName, so it has to match the page's name in
    /// the device database, and Json goes into OfflineMarker.LocalJson as plain text. Neither the
    /// compiler nor Build parses that text, so a misplaced comma only shows when the record is
    /// read. The literals are raw but not interpolated, so {STREAMING_ASSET_PATH} stays in the
    /// string as written. The closing quotes' indentation is stripped from each line. Fields a
    /// content item does not use are present but empty: the first record has a video URL and no
    /// images, the second three images and no video URL.
    /// </summary>
    public static readonly IReadOnlyList<(string DeviceTarget, string Json)> All =
    [
        ("tamsi-offline-1", """
            {
              "publicationId": 12,
              "pageNumber": 9,
              "pageWidth": 210,
              "pageHeight": 297,
              "trackingImageUrl": "{STREAMING_ASSET_PATH}/offline/tamsi-offline-1.png",
              "trackingImageRating": 5,
              "trackingImageScale": 1,
              "arContent": [
                {
                  "id": 901,
                  "contentType": 4,
                  "contentData": {
                    "thumbnailUrl": "{STREAMING_ASSET_PATH}/offline/offline-loop.jpg",
                    "top": 20,
                    "left": 10,
                    "width": 80,
                    "heightByWidth": 56.25,
                    "streamingUrl": "",
                    "originalMp4Url": "{STREAMING_ASSET_PATH}/offline/offline-loop.mp4",
                    "progressiveMp4Url": "",
                    "images": [],
                    "imageUrl": "",
                    "text": "",
                    "linkUrl": "",
                    "backgroundColor": "",
                    "textColor": "",
                    "showInPopup": false
                  }
                }
              ]
            }
            """),
        ("tamsi-offline-2", """
            {
              "publicationId": 12,
              "pageNumber": 11,
              "pageWidth": 210,
              "pageHeight": 297,
              "trackingImageUrl": "{STREAMING_ASSET_PATH}/offline/tamsi-offline-2.png",
              "trackingImageRating": 5,
              "trackingImageScale": 1,
              "arContent": [
                {
                  "id": 1001,
                  "contentType": 1,
                  "contentData": {
                    "thumbnailUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-1-thumb.jpg",
                    "top": 20,
                    "left": 8,
                    "width": 84,
                    "heightByWidth": 40,
                    "streamingUrl": "",
                    "originalMp4Url": "",
                    "progressiveMp4Url": "",
                    "images": [
                      {
                        "title": "Havnen om morgenen",
                        "description": "Havnen om morgenen. Foto: Tamsi.",
                        "imageUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-1.jpg",
                        "thumbnailUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-1-thumb.jpg",
                        "mediumUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-1-medium.jpg",
                        "largeThumbnailUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-1-large-thumb.jpg",
                        "textColor": "#FFFFFF",
                        "gradientColor": "#000000",
                        "imageWidth": 1024,
                        "imageHeight": 683
                      },
                      {
                        "title": "Marken i maj",
                        "description": "Marken i maj. Foto: Tamsi.",
                        "imageUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-2.jpg",
                        "thumbnailUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-2-thumb.jpg",
                        "mediumUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-2-medium.jpg",
                        "largeThumbnailUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-2-large-thumb.jpg",
                        "textColor": "#FFFFFF",
                        "gradientColor": "#000000",
                        "imageWidth": 1024,
                        "imageHeight": 683
                      },
                      {
                        "title": "Byens tage",
                        "description": "Byens tage. Foto: Tamsi.",
                        "imageUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-3.jpg",
                        "thumbnailUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-3-thumb.jpg",
                        "mediumUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-3-medium.jpg",
                        "largeThumbnailUrl": "{STREAMING_ASSET_PATH}/offline/gallery/pocket-3-large-thumb.jpg",
                        "textColor": "#FFFFFF",
                        "gradientColor": "#000000",
                        "imageWidth": 1024,
                        "imageHeight": 683
                      }
                    ],
                    "imageUrl": "",
                    "text": "",
                    "linkUrl": "",
                    "backgroundColor": "",
                    "textColor": "",
                    "showInPopup": false
                  }
                }
              ]
            }
            """),
    ];
}
