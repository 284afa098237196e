global using Lexiquill.Engine.Headless;
global using Lexiquill.Engine.Parts;
global using Lexiquill.Engine.Scene;
