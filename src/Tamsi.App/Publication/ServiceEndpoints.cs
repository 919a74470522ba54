namespace Tamsi.App.Publication;

/// <summary>The three addresses of the publication web service, checked by <see cref="ServiceSettings"/>.</summary>
public sealed record ServiceEndpoints(string BaseUrl, string DemoPageUrl, string IconBaseUrl);
