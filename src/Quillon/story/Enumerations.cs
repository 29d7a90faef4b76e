/*
 * Supplies the fixed sets of codes on which the story interpreter switches for variables, nodes,
 * actions, conditions and events. In the action and operator sets, a member ending in _Var takes
 * its operand from a second variable, while the others use a literal stored with the action or
 * condition.
 */
namespace Quillon.Skein;

public enum VariableType
{
    Bool = 0,
    Number = 1,
    String = 2,
}

public enum NodeType
{
    Video = 0,
    Branch = 1,
    Random = 2,
    End = 3,
}

/// <summary>Which value travels with a node event; also the type of a node parameter.</summary>
public enum NodeEventType
{
    Bool = 0,
    Number = 1,
    String = 2,
    Variable = 3,
}

public enum BoolActionType
{
    Set = 0,
    Set_Var = 1,
}

public enum NumberActionType
{
    Set = 0,
    Add = 1,
    Subtract = 2,
    Set_Var = 3,
    Add_Var = 4,
    Subtract_Var = 5,
}

public enum StringActionType
{
    Set = 0,
    Set_Var = 1,
}

public enum BoolOperatorType
{
    Equal = 0,
    NotEqual = 1,
    Equal_Var = 2,
    NotEqual_Var = 3,
}

public enum NumberOperatorType
{
    Equal = 0,
    NotEqual = 1,
    Greater = 2,
    Less = 3,
    Equal_Var = 4,
    NotEqual_Var = 5,
    Greater_Var = 6,
    Less_Var = 7,
}

public enum StringOperatorType
{
    Equal = 0,
    NotEqual = 1,
    Equal_Var = 2,
    NotEqual_Var = 3,
}

public enum LinkConditionMode
{
    And = 0,
    Or = 1,
}
