Custom/Fish
