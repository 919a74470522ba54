/*
 * Pins how JsonMapper turns text into records and records into text. Reading tests pass JSON to
 * Read and check the record's properties or the failure message; writing tests compare whole
 * strings, so key order, spacing and escaping are all fixed by them. Blank text gives null,
 * unsuitable text a JsonReadException and an unsuitable record type a NotSupportedException. The
 * records used are test types whose marked private fields supply the keys.
 */
using Tamsi.Platform.Json;

namespace Tamsi.Platform.Tests.Json;

public sealed class JsonMapperTests
{
    /// <summary>
    /// Blank text is an absent record and not an error, so callers must deal with a null result.
    /// The JSON literal null is different and fails, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\r\n\t ")]
    public void EmptyTextGivesNoRecord(string? text)
    {
        Assert.Null(JsonMapper.Read<TestPage>(text));
    }

    /// <summary>
    /// The second value is a piece the message must contain. A wrong kind of root is named, and a
    /// value of the wrong type is reported by its key. Nothing is converted to fit: neither the
    /// text "12" nor 1.5 is accepted for a whole number. A trailing comma and a second object after
    /// the first are refused as well.
    /// </summary>
    [Theory]
    [InlineData("[]", "found an array")]
    [InlineData("\"a message\"", "found a string")]
    [InlineData("12", "found a number")]
    [InlineData("null", "found null")]
    [InlineData("true", "found a boolean")]
    [InlineData("<html>", "not JSON")]
    [InlineData("{", "TestPage")]
    [InlineData("{\"pageWidth\":1}{}", "TestPage")]
    [InlineData("{\"pageWidth\":1,}", "TestPage")]
    [InlineData("{\"pageWidth\":\"12\"}", "pageWidth")]
    [InlineData("{\"pageWidth\":1.5}", "pageWidth")]
    [InlineData("{\"arContent\":{}}", "arContent")]
    public void TextThatIsNotOneObjectOfTheShapeIsAReadFailureWithADescription(string text, string described)
    {
        var failure = Assert.Throws<JsonReadException>(() => JsonMapper.Read<TestPage>(text));

        Assert.StartsWith("cannot read TestPage: ", failure.Message);
        Assert.Contains(described, failure.Message);
    }

    [Fact]
    public void EmptyObjectKeepsEveryDefault()
    {
        // The values left in place are those of the field initialisers, such as the empty text.
        var page = JsonMapper.Read<TestPage>("{}")!;

        Assert.Equal(0, page.PublicationId);
        Assert.Equal(0, page.PageWidth);
        Assert.Equal("", page.TrackingImageUrl);
        Assert.Null(page.ArContent);
    }

    /// <summary>
    /// Case matters, so "PageWidth" leaves the field at 0, and of three spellings holding 7, 5 and
    /// 9 only the exact one counts and gives 5. The value of an unknown key is skipped whole: its
    /// type is not checked and the pageWidth of 3 nested inside is not picked up. A null leaves a
    /// number at its default.
    /// </summary>
    [Theory]
    [InlineData("{\"pageWidth\":5}", 5)]
    [InlineData("{\"PageWidth\":5}", 0)]
    [InlineData("{\"pagewidth\":5}", 0)]
    [InlineData("{\"PageWidth\":7,\"pageWidth\":5,\"PAGEWIDTH\":9}", 5)]
    [InlineData("{\"unknown\":{\"deep\":[1,{\"pageWidth\":3}]},\"pageWidth\":5,\"other\":null}", 5)]
    [InlineData("{\"pageWidth\":5,\"PageWidth\":\"wrong type, but unknown\"}", 5)]
    [InlineData("{\"pageWidth\":null}", 0)]
    public void KeysMatchExactlyAndUnknownKeysAreIgnored(string text, int expectedWidth)
    {
        Assert.Equal(expectedWidth, JsonMapper.Read<TestPage>(text)!.PageWidth);
    }

    [Fact]
    public void NestedRecordsListsAndValuesAreRead()
    {
        // The key "zoom" has no field in TestPayload and is passed over. The second item has no
        // contentData and so must keep the payload its initialiser made.
        const string text = """
            {"publicationId":4,"arContent":[
              {"id":1,"contentType":7,"contentData":{"top":12.5,"width":40,"zoom":3,"linkUrl":"https://example.org/æ","showInPopup":true}},
              {"id":2,"contentType":3}
            ],"trackingImageUrl":"t.jpg"}
            """;

        var page = JsonMapper.Read<TestPage>(text)!;

        Assert.Equal(4, page.PublicationId);
        Assert.Equal("t.jpg", page.TrackingImageUrl);
        Assert.Collection(
            page.ArContent!,
            first =>
            {
                Assert.Equal(1, first.Id);
                // No enum member has the value 7; the number is kept as it is instead of being
                // refused.
                Assert.Equal((TestContentKind)7, first.ContentType);
                Assert.Equal(12.5, first.ContentData.Top);
                Assert.Equal(40.0, first.ContentData.Width);
                Assert.Equal("https://example.org/æ", first.ContentData.LinkUrl);
                Assert.True(first.ContentData.ShowInPopup);
            },
            second =>
            {
                Assert.Equal(TestContentKind.Link, second.ContentType);
                Assert.Equal(0.0, second.ContentData.Top);
                Assert.Equal("", second.ContentData.LinkUrl);
                Assert.False(second.ContentData.ShowInPopup);
            });
    }

    [Theory]
    [InlineData("{\"arContent\":[]}", 0)]
    [InlineData("{\"arContent\":null}", -1)]
    [InlineData("{}", -1)]
    public void MissingOrNullListIsNoListWhileAnEmptyArrayIsAnEmptyList(string text, int expectedCount)
    {
        var page = JsonMapper.Read<TestPage>(text)!;

        // Here -1 stands for a null list, which keeps it apart from a list with no items.
        Assert.Equal(expectedCount, page.ArContent?.Count ?? -1);
    }

    [Fact]
    public void JsonNullKeepsTheDefaultOfTextsAndNestedRecords()
    {
        var page = JsonMapper.Read<TestPage>("{\"trackingImageUrl\":null,\"arContent\":[{\"contentData\":null}]}")!;

        Assert.Equal("", page.TrackingImageUrl);
        // The payload from the initialiser survives the explicit null, so code can read through it
        // without a null check.
        Assert.NotNull(page.ArContent![0].ContentData);
    }

    [Fact]
    public void MetadataStringsAreReadIntoAPrivatelyConstructedRecord()
    {
        // The only constructor of this record is private, so the mapper must be able to create it
        // without a public one. The index stays the text "3", as its field is a string.
        var meta = JsonMapper.Read<TestMetaData>("{\"brochureId\":\"12\",\"pageIndex\":\"3\"}")!;

        Assert.Equal("12", meta.BrochureId);
        Assert.Equal("3", meta.PageIndex);
    }

    [Fact]
    public void DerivedRecordReadsItsBaseFieldsAndAKeyCanBeRenamed()
    {
        // The name given in the attribute replaces the field's own name, which then counts as an
        // unknown key, so "no" is ignored.
        var renamed = JsonMapper.Read<TestRenamedKey>("{\"display-name\":\"Tamsi\",\"_displayName\":\"no\"}")!;

        Assert.Equal("Tamsi", renamed.DisplayName);
        // The input gives ContentId first and leaves EventData out. Written again, base fields
        // lead in declaration order and EventData appears with its default.
        var written = JsonMapper.Write(JsonMapper.Read<TestContentEvent>(
            "{\"ContentId\":42,\"AppId\":\"dev\",\"ContentType\":1,\"EventName\":\"Open\"}")!);
        Assert.Equal("{\"AppId\":\"dev\",\"EventName\":\"Open\",\"EventData\":\"\",\"ContentType\":1,\"ContentId\":42}", written);
    }

    [Fact]
    public void RecordWithoutParameterlessConstructorIsWrittenButNeverReadThroughItsConstructor()
    {
        Assert.Equal("{\"value\":\"v\"}", JsonMapper.Write(new TestWriteOnly("v")));
        // The exception type differs from that for bad text, because here the record type cannot
        // be read whatever the text holds.
        var failure = Assert.Throws<NotSupportedException>(() => JsonMapper.Read<TestWriteOnly>("{\"value\":\"v\"}"));
        Assert.Contains("no parameterless constructor", failure.Message);
    }

    [Theory]
    [MemberData(nameof(WrittenRecords))]
    public void WriterGivesCompactJsonInDeclarationOrderWithBaseFieldsFirst(object record, string expected)
    {
        Assert.Equal(expected, JsonMapper.Write(record));
        // Decoding this way keeps a byte order mark as a character, so the comparison also shows
        // that the bytes begin without one.
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(JsonMapper.WriteUtf8(record)));
    }

    /// <summary>
    /// Properties such as Summary and Id must not appear, since they are not marked. Quotes,
    /// backslashes and line breaks are escaped, while "ø" and the characters &lt;&amp;&gt;' are
    /// written as they are. An enum value without a name is written as its number, 9.
    /// </summary>
    public static TheoryData<object, string> WrittenRecords() => new()
    {
        {
            new TestEvent("3f2a", "FirstLaunch", "3f2a"),
            "{\"AppId\":\"3f2a\",\"EventName\":\"FirstLaunch\",\"EventData\":\"3f2a\"}"
        },
        {
            new TestContentEvent("3f2a", TestContentKind.Gallery, 42),
            "{\"AppId\":\"3f2a\",\"EventName\":\"Open\",\"EventData\":\"\",\"ContentType\":1,\"ContentId\":42}"
        },
        {
            // Written as its runtime type, however the caller holds it.
            (TestEvent)new TestContentEvent("", (TestContentKind)9, -1),
            "{\"AppId\":\"\",\"EventName\":\"Open\",\"EventData\":\"\",\"ContentType\":9,\"ContentId\":-1}"
        },
        {
            new TestEvent("id", "Søg \"nu\"", "a\\b\n<&>'"),
            "{\"AppId\":\"id\",\"EventName\":\"Søg \\\"nu\\\"\",\"EventData\":\"a\\\\b\\n<&>'\"}"
        },
    };

    [Fact]
    public void WrittenPageReadsBackTheSame()
    {
        var page = new TestPage
        {
            PublicationId = 9,
            PageWidth = 210,
            TrackingImageUrl = "https://example.org/p.jpg",
            ArContent = [new TestItem { Id = 3, ContentType = TestContentKind.Gallery, ContentData = new TestPayload { Top = 0.25, Width = 33.3 } }],
        };

        var text = JsonMapper.Write(page);
        var read = JsonMapper.Read<TestPage>(text)!;

        // The records do not define equality, so the two are compared through their written text.
        Assert.Equal(text, JsonMapper.Write(read));
        Assert.Equal("{\"publicationId\":9,\"pageWidth\":210,\"trackingImageUrl\":\"https://example.org/p.jpg\",\"arContent\":[{\"id\":3,\"contentType\":1,\"contentData\":{\"top\":0.25,\"width\":33.3,\"linkUrl\":\"\",\"showInPopup\":false}}]}", text);
    }
}
