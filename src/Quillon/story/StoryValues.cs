namespace Quillon.Skein;

/// <summary>A run-time story variable: its current value and its value at the start of the current move.</summary>
public sealed class StoryVariable
{
    public string Id = "";
    public string Name = "";
    public VariableType Type;
    public bool BooleanValue;
    public bool PrevBooleanValue;
    public int NumberValue;
    public int PrevNumberValue;
    public string? StringValue;
    public string? PrevStringValue;
    public bool Persistent;

    /// <summary>Makes the run-time variable of a document variable, at its initial values.</summary>
    public static StoryVariable FromDocument(Variable variable)
    {
        var number = StoryNumber.ToInt32(variable.InitialValueNumber);
        return new StoryVariable
        {
            Id = variable.Id,
            Name = variable.Name,
            Type = variable.Type,
            Persistent = variable.Persistent,
            BooleanValue = variable.InitialValueBool,
            PrevBooleanValue = variable.InitialValueBool,
            NumberValue = number,
            PrevNumberValue = number,
            StringValue = variable.InitialValueString,
            PrevStringValue = variable.InitialValueString,
        };
    }
}

/// <summary>The chapter the story enters, as the game sees it.</summary>
public sealed class StoryChapter
{
    public string Id = "";
    public string Title = "";
    public string Description = "";
}

/// <summary>One choice of the current node, or the default choice.</summary>
public sealed class StoryChoice
{
    public const string DEFAULT_ID = "default";
    public const string DEFAULT_TEXT = "Default";

    public string Id = "";
    public string Text = "";
    public bool Enabled;
    public int LocalizationId;
    public string Target = "";
}

/// <summary>A story event as the game receives it.</summary>
public sealed class StoryNodeEvent
{
    public string Event = "";
    public NodeEventType Type;
    public bool BoolValue;
    public int NumberValue;
    public string? StringValue;
    public bool Skip;
}

/// <summary>The value of one node parameter.</summary>
public sealed class StoryParam
{
    public bool BoolValue;
    public int NumberValue;
    public string? StringValue;
}

/// <summary>A node's parameters by name. Lookups do not check the parameter's type.</summary>
public sealed class StoryParams : Dictionary<string, StoryParam>
{
    public StoryParams()
        : base(StringComparer.Ordinal)
    {
    }

    public bool GetBoolParam(string key, bool defaultValue) =>
        TryGetValue(key, out var param) ? param.BoolValue : defaultValue;

    public int GetIntParam(string key, int defaultValue) =>
        TryGetValue(key, out var param) ? param.NumberValue : defaultValue;

    public string? GetStringParam(string key, string? defaultValue) =>
        TryGetValue(key, out var param) && param.StringValue is not null ? param.StringValue : defaultValue;
}

/// <summary>The node the story now rests at, as the game receives it. Times are in seconds.</summary>
public sealed class StoryNode
{
    public string Id = "";
    public string Title = "";
    public string VideoFile = "";
    public bool VideoLoop;
    public double ChoiceStartTime;
    public double ChoiceDuration;
    public bool Visited;
    public StoryParams Parameters = new();
}
