namespace CandyWorks.Engine.Desktop;
