namespace Quorvel.Content.Cli;

/// <summary>An option of a command: "--name VALUE", or a flag "--name" when it takes no value.</summary>
public sealed class Option(string name, string? valueName, string description)
{
    /// <summary>The option without its leading dashes.</summary>
    public string name { get; } = name;

    /// <summary>The placeholder shown in the help; none for a flag.</summary>
    public string? valueName { get; } = valueName;

    public string description { get; } = description;

    public bool takesValue => valueName is not null;

    public string Syntax() => takesValue ? $"--{name} {valueName}" : $"--{name}";

    public static Option Value(string name, string valueName, string description) => new(name, valueName, description);

    public static Option Flag(string name, string description) => new(name, null, description);
}
