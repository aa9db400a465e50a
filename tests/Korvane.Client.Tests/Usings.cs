global using Xunit;
global using AnimationCurve = Korvane.Engine.Animation.AnimationCurve;
global using Keyframe = Korvane.Engine.Animation.Keyframe;
