namespace Engine.Content;

/// <summary>An asset that checks its own values once the loader has set them, for problems that would only fail
/// later at run time (duplicate keys, empty tables). Each message returned becomes a content error of that asset.</summary>
public interface IContentValidated
{
    IEnumerable<string> Validate();
}
