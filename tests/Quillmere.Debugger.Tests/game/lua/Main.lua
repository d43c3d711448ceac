function Main()
  print("main ran")
end
